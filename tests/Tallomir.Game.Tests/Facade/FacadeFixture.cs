using Tallomir.Engine;
using Tallomir.Game.Backend;
using Tallomir.Game.Tests.Backend;

namespace Tallomir.Game.Tests.Facade;

/// <summary>
/// A fresh run of the facade in a headless host, on a device of its own, pointed at an address where nothing
/// listens (these tests never need an answer).
/// </summary>
internal sealed class FacadeFixture : IDisposable
{
    public FacadeFixture(DateTimeOffset? start = null)
    {
        Device = new DeviceProfile();
        GameRun.Begin(new GameSettings { Services = new Uri("http://127.0.0.1:9/") });
        Host = new HeadlessHost(new HeadlessHostOptions { StartUtc = start });
        Canvas = new GameObject("Canvas");
        Template = new GameObject("Loading");
        Template.SetActive(false);
        Facade.LoadingTemplate = Template;
    }

    public DeviceProfile Device { get; }
    public HeadlessHost Host { get; }
    public GameObject Canvas { get; }
    public GameObject Template { get; }

    public userManagerPlayfab Facade => userManagerPlayfab.instance;

    public static CoreInterfaces Core(bool arabic = false) => new()
    {
        GetCurrentLocSet = () => arabic ? "Arabic - ar" : "English - en",
        GetCurrentLangSet = i => i == 0 ? "Arabic - ar" : "English - en",
        GetLocalizedString = key => "T:" + key,
        InternetConnectionMsgKey = "InternetConnectionMessage",
        InsufficientFundsKey = "InsufficientFunds",
        LoginErrorKey = "loginError",
    };

    public void Dispose()
    {
        Host.Dispose();
        GameRun.Reset();
        Device.Dispose();
    }
}
