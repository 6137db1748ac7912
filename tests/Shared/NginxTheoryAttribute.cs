using Emberveil.DevServices;
using Xunit;

namespace Emberveil.TestSupport;

/// <summary>A table of cases that needs nginx; skipped with a reason where it is not installed.</summary>
public sealed class NginxTheoryAttribute : TheoryAttribute
{
    public NginxTheoryAttribute()
    {
        if (!NginxServer.IsInstalled) Skip = "nginx is not installed (Debian package nginx-light)";
    }
}
