namespace Quml.DevServer;

/// <summary>
/// Where the statistics store keeps its reports: the tables "reports" and "report_params" in one database. Written by
/// the store's single writer in batches, read by the summary.
/// </summary>
interface IReportDatabase : IDisposable
{
    /// <summary>What the store is, for a person: the file, or the server and database without any password.</summary>
    string Description { get; }

    /// <summary>Writers that may write batches at once, each calling <see cref="Write"/> on its own thread.</summary>
    int Writers { get; }

    /// <summary>
    /// A block of ids no other writer of the same database is given: the store numbers reports itself, so that a report
    /// is answered with its id before it is written, and a batch written twice stores each report once.
    /// </summary>
    (long First, long Count) ReserveIds();

    /// <summary>Writes the reports and their parameters in one transaction; a report whose id is stored already is skipped.</summary>
    void Write(IReadOnlyList<StoredReport> batch);

    long Count(string? kind);

    IReadOnlyList<KeyValuePair<string, long>> EventCounts();

    IReadOnlyList<StoredReport> Recent(int count, string? kind);
}
