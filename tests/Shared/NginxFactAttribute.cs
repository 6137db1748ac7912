using Emberveil.DevServices;
using Xunit;

namespace Emberveil.TestSupport;

/// <summary>A test that needs nginx; skipped with a reason where it is not installed. Linked into each test project that starts one.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (!NginxServer.IsInstalled) Skip = "nginx is not installed (Debian package nginx-light)";
    }
}
