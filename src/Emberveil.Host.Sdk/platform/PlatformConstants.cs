namespace Emberveil.Host;

#pragma warning disable IDE1006 // member names are the plug-in's

public static class P_MsgType
{
    public const string success = "success";
    public const string cancel = "cancel";
    public const string finish = "finish";
    public const string close = "close";
}

public static class P_Result
{
    public const string FAIL = "0";
    public const string SUCCESS = "1";
    public const string FINISH = "2";
}

public static class P_SubmitType
{
    public const string CreateRole = "0";
    public const string EntryGame = "1";
    public const string LevelUp = "2";
}

/// <summary>Keys for <see cref="IPlatform.GetGameConfig"/>.</summary>
public static class P_GameConfgParam
{
    public const string Oversea = "Oversea";
    public const string orrin_flash = "orrin_flash";
    public const string NeedSdkExit = "NeedSdkExit";
    public const string NeedResetLogo = "NeedResetLogo";
    public const string NeedResetBack = "NeedResetBack";
    public const string ShowFlashScreen = "ShowFlashScreen";
}

/// <summary>Event names for <see cref="IPlatform.LogEvent"/>.</summary>
public static class P_LogEventKey
{
    public const string Login = "af_login";
    public const string LevelAchieved = "af_level_achieved";
    public const string CompleteRegistration = "af_complete_registration";
    public const string PurchaseCompletion = "af_purchase";
    public const string CompleteChapter3 = "af_complete_chapter III";
    public const string TutorialCompletion = "af_tutorial_completion";
    public const string OpenPay = "open_charge";
    public const string PayFor_30 = "30_charge";
    public const string PayFor_128 = "128_charge";
    public const string PayFor_648 = "648_charge";
    public const string PayFor_1998 = "1998_charge";
    public const string TitleUpTo_GuanDaFu = "title_up_to_guandafu";
    public const string TitleUpTo_WuDaFu = "title_up_to_wudafu";
    public const string TitleUpTo_DaShuZhang = "title_up_to_dashuzhang";
    public const string TitleUpTo_NanJue = "title_up_to_nanjue";
    public const string NewServer7Day = "novice_task7";
    public const string FirstPay = "first_charge";
    public const string LvReachTo_8 = "level_8";
    public const string LvReachTo_12 = "level_12";
    public const string LvReachTo_14 = "level_14";
    public const string LvReachTo_16 = "level_16";
    public const string LvReachTo_18 = "level_18";
    public const string LvReachTo_21 = "level_21";
    public const string LvReachTo_24 = "level_24";
    public const string AnyHero_Violet = "upgeneral_violet";
    public const string AnyHero_Gold = "upgeneral_gold";
    public const string AnyHero_Red = "upgeneral_red";
}
