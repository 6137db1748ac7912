/*
 * Tells which kind of resource update step failed, with None as the default.
 */
namespace Emberveil.Host;

public enum UpdateResourceError
{
    None = 0,
    ExtractRes = 1,
    DownloadZip = 2,
    DownloadVersions = 3,
    UnZipFiles = 4,
    AppUpdate = 5,
    ZipMd5 = 6,
    DownloadPathsErrorData = 7,
}
