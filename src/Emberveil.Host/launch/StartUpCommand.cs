namespace Emberveil.Host;

/// <summary>
/// The two start-up phases, sent one after the other in the same frame: the view phase shows the loading
/// screen, the resource phase creates every long-lived manager in order.
/// </summary>
public class StartUpCommand : ControllerCommand
{
    public const string InitView = AppFacade.StartUpViewBody;
    public const string InitRes = "STARTUP_INIT_RES";
    public const string DefaultFontName = "Microsoft YaHei";

    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment()) return;
        switch (message.Body as string)
        {
            case InitView:
                StartUpViewPhase.ScaleUiRoot(AppConst.InnerWidth, AppConst.InnerHeight);
                StartUpViewPhase.SetDefaultFont(DefaultFontName);
                StartUpViewPhase.InitLanguage();
                StartUpViewPhase.ShowLoadingScreen();
                AppFacade.instance.SendMessageCommand(AppFacade.StartUpName, InitRes);
                break;
            case InitRes:
                ManagerStartupOrder.StartAll();
                break;
        }
    }
}
