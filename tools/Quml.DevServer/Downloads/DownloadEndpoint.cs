using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Quml.DevServer;

/// <summary>
/// The download host: files of the packer output folder under the download path, with single byte ranges.
/// Without validators (ETag, Last-Modified) an If-Range can never match, so such a request gets the whole file.
/// </summary>
static class DownloadEndpoint
{
    public static Reply Answer(HttpContext ctx, DevServerConfig config, string relative, FaultRule? fault)
    {
        if (config.DownloadRoot is not { } root)
            return JsonOutput.Error(404, "no download folder is configured");
        var file = SafePath.Resolve(root, relative);
        if (file is null)
            return JsonOutput.Error(400, "path refused");
        var info = new FileInfo(file);
        // A link's own entry has the length of its target's name: serve the file it leads to (SafePath checked it stays inside).
        if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target)
            info = target;
        if (!info.Exists)
            return JsonOutput.Error(404, "not found");

        file = info.FullName;
        var length = info.Length;
        var contentType = ContentType(file);
        var ignoreRange = fault?.Kind == FaultKind.IgnoreRange;
        var request = ctx.Request.Headers;
        var range = default(ByteRange);
        var outcome = ignoreRange || request.IfRange.Count > 0
            ? RangeOutcome.Whole
            : ByteRange.Parse(request.Range.ToString(), length, out range);

        Reply reply;
        switch (outcome)
        {
            case RangeOutcome.Partial:
                reply = Reply.File(StatusCodes.Status206PartialContent, contentType, file, range.First, range.Length);
                reply.Headers["Content-Range"] = string.Create(CultureInfo.InvariantCulture, $"bytes {range.First}-{range.Last}/{length}");
                break;
            case RangeOutcome.Unsatisfiable:
                reply = Reply.Empty(StatusCodes.Status416RangeNotSatisfiable);
                reply.Headers["Content-Range"] = string.Create(CultureInfo.InvariantCulture, $"bytes */{length}");
                break;
            default:
                reply = Reply.File(StatusCodes.Status200OK, contentType, file, 0, length);
                break;
        }
        reply.Headers["Accept-Ranges"] = ignoreRange ? "none" : "bytes";
        return reply;
    }

    static string ContentType(string file) =>
        Path.GetExtension(file).Equals(".json", StringComparison.OrdinalIgnoreCase) ? "application/json" : "application/octet-stream";
}
