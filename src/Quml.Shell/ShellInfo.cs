/// <summary>Marks the system assembly; lets hosts find it by type.</summary>
public static class ShellInfo
{
    public const string Name = "Quml.Shell";
}
