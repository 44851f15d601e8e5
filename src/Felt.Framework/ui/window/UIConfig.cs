namespace Framework.UI;

/// <summary>The names, sizes and timings a window stack is built with.</summary>
public static class UIConfig
{
    public const string UIRootName = "UIRoot";
    public const string UICameraName = "UICamera";
    public const int UICameraDepth = 100;
    public const int UIReferenceWidth = 1280;
    public const int UIReferenceHeight = 720;
    public const int UILayerMask = 5;
    public const bool Orthographic = true;
    /// <summary>Seconds between checks for closed views to drop.</summary>
    public const float CheckInterval = 180f;
    /// <summary>Seconds a closed, non-resident view is kept before it may be dropped.</summary>
    public const float UIViewLifetime = 10f;
    public const int SortingOrderStep = 100;
    public const string ViewSuffix = "View";
    public const string ViewAnimatorName = "Animator";

    public static UIWindowInfo[] UIWindowInfos = [];
}

/// <summary>Window layers; a window's canvas sorts by its layer, higher drawn above.</summary>
public enum UILayer
{
    BottomLayer = 1,
    Layer1 = 100,
    Layer2 = 200,
    Layer3 = 300,
    Layer4 = 400,
    Layer5 = 500,
    Layer6 = 600,
    Layer7 = 700,
    Layer8 = 800,
    Layer9 = 900,
    Layer10 = 1000,
    TopModeLayer = 9000,
    TopLayer = 10000,
}

/// <summary>What opening a window does to the windows already open.</summary>
public enum UIWindowOpenMode
{
    Default = 0,
    HideOthersAll = 1,
    HideOthersInLayer = 2,
    HideOthersAllUI = 3,
}

/// <summary>The states of a view's animator.</summary>
public static class UIViewAnimationName
{
    public const string None = "None";
    public const string Normal = "Normal";
    public const string TopIn = "TopIn";
    public const string BottomIn = "BottomIn";
    public const string LeftIn = "LeftIn";
    public const string RightIn = "RightIn";
}
