using Emberveil.DevServices;

namespace Emberveil.Bench;

/// <summary>
/// The player's fixed start-up cost: a start with nothing to update, against the content stand-in, on a data
/// folder a first start has filled. Made once; <see cref="Measure"/> times one more such start to `Main()`.
/// </summary>
sealed class PlayerFixedStart : IDisposable
{
    readonly ContentService _content = new();
    readonly string _config;
    readonly string _packaged;
    readonly string _data;

    public PlayerFixedStart(string work, string packaged)
    {
        string service = Path.Combine(work, "service-fixed");
        Directory.CreateDirectory(service);
        _content.Start(service);
        _config = PlayerBenchSupport.PlayerConfig(work, "channel", _content.BaseUrl + "cnprd/orrin_api2.php");
        _packaged = packaged;
        _data = Path.Combine(work, "data-fixed");
        PlayerBenchSupport.Player(_config, _packaged, _data, out _);
    }

    /// <summary>Seconds from the process start to the scripts' `Main()` having run.</summary>
    public double Measure() => PlayerBenchSupport.ToMain(PlayerBenchSupport.Player(_config, _packaged, _data, out _));

    public void Dispose() => _content.Dispose();
}
