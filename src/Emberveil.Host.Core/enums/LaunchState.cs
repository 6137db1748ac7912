/*
 * Numbers the launch states, from the extract check through download and unzip to resource set-up.
 */
namespace Emberveil.Host;

public enum LaunchState
{
    None = 0,
    CheckExtract = 1,
    Extract = 2,
    DownloadVersions = 3,
    CheckVersionUpdate = 4,
    DownloadZip = 5,
    CheckZipMd5 = 6,
    UnZip = 7,
    InitResource = 8,
    UpdateError = 9,
}
