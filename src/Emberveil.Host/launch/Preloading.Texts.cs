using System.Globalization;
using System.Text;

namespace Emberveil.Host;

public partial class Preloading
{
    static readonly StringBuilder PercentBuilder = new(100);
    static readonly StringBuilder LineBuilder = new(100);
    static readonly StringBuilder SizeBuilder = new(100);

    /// <summary>Bar value / 10 with one decimal and "%" (505 gives "50.5%").</summary>
    public static string PercentText(int barValue)
    {
        PercentBuilder.Clear();
        PercentBuilder.Append((barValue / 10.0).ToString("0.0", CultureInfo.InvariantCulture)).Append('%');
        return PercentBuilder.ToString();
    }

    /// <summary>" (done/total)" while both are known and the launch is fetching versions or archives, else empty.</summary>
    public static string SizeLine(int total, int done, LaunchState state)
    {
        if (total < 0 || done < 0 || state is not (LaunchState.DownloadVersions or LaunchState.DownloadZip)) return "";
        LineBuilder.Clear();
        LineBuilder.Append(" (").Append(FormatSize(done)).Append('/').Append(FormatSize(total)).Append(')');
        return LineBuilder.ToString();
    }

    /// <summary>Below 1024 the byte count and "B"; else KB, MB or G with one decimal.</summary>
    public static string FormatSize(long bytes)
    {
        SizeBuilder.Clear();
        if (bytes < 1024) return SizeBuilder.Append(bytes.ToString(CultureInfo.InvariantCulture)).Append('B').ToString();
        double value = bytes / 1024.0;
        string unit = "KB";
        if (value >= 1024) { value /= 1024; unit = "MB"; }
        if (value >= 1024) { value /= 1024; unit = "G"; }
        return SizeBuilder.Append(value.ToString("0.0", CultureInfo.InvariantCulture)).Append(unit).ToString();
    }

    /// <summary>The prompt's total: megabytes with one decimal, at least 0.1MB.</summary>
    public static string PromptSize(long bytes)
    {
        double mb = Math.Max(bytes / 1048576.0, 0.1);
        return mb.ToString("0.0", CultureInfo.InvariantCulture) + "MB";
    }

    /// <summary>The background's size for a screen: widened beyond 2.304, heightened below 1.2351851, else kept.</summary>
    public static (float Width, float Height) FitBackground(float width, float height, float screenWidth, float screenHeight)
    {
        float ratio = screenWidth / screenHeight;
        if (ratio > 2.304f)
        {
            float w = screenWidth / (screenHeight / 750f);
            return (w, w / 1.6f);
        }
        if (ratio < 1.2351851f)
        {
            float h = screenHeight / (screenWidth / 1334f);
            return (h * 1.6f, h);
        }
        return (width, height);
    }
}
