namespace Framework.Managers;

/// <summary>
/// The system share sheet. A share that fails on the Android side is logged under the operation's
/// name and goes no further: sharing is never worth stopping the caller.
/// </summary>
public sealed class SystemShareManager : Singleton<SystemShareManager>
{
    public const string ImageType = "image/png";

    private SystemShareManager() { }

    public void ShareText(string shareText, string title, string systemTitle)
    {
        try { AndroidCalls.TexasAndroidManager("shareTextWithTitle", shareText, title, systemTitle); }
        catch (Exception e) { DDebug.LogErrorByException("ShareText", e); }
    }

    /// <summary>The address is shared as the text.</summary>
    public void ShareHttpUrl(string httpUrl, string title, string systemTitle)
    {
        try { AndroidCalls.TexasAndroidManager("shareTextWithTitle", httpUrl, title, systemTitle); }
        catch (Exception e) { DDebug.LogErrorByException("ShareHttpUrl", e); }
    }

    public void SharePNGImage(string imagePath, string systemTitle)
    {
        try { AndroidCalls.TexasAndroidManager("sharePNGImage", imagePath); }
        catch (Exception e) { DDebug.LogErrorByException("SharePNGImage", e); }
    }

    public void SharePNGImageWithText(string imagePath, string shareText, string systemTitle)
    {
        try { AndroidCalls.TexasAndroidManager("sharePNGImageWithText", imagePath, shareText); }
        catch (Exception e) { DDebug.LogErrorByException("SharePNGImageWithText", e); }
    }

    /// <summary>A PNG from a local file, with <paramref name="title"/> as the text when there is one.</summary>
    public void ShareImage(string imagePath, string title)
    {
        try { StartImageShare(imagePath, title); }
        catch (Exception e) { DDebug.LogErrorByException("ShareImage", e); }
    }

    /// <summary>A PNG from a local file without text; the title is not shown.</summary>
    public void share(string title, string imgUrl)
    {
        try { StartImageShare(imgUrl, null); }
        catch (Exception e) { DDebug.LogErrorByException("share", e); }
    }

    private static void StartImageShare(string imagePath, string? text)
    {
        var intent = new AndroidIntent().SetAction(AndroidIntent.ACTION_SEND);
        if (!string.IsNullOrEmpty(text)) intent.PutExtra(AndroidIntent.EXTRA_TEXT, text);
        intent.PutExtra(AndroidIntent.EXTRA_STREAM, AndroidUri.Parse("file://" + imagePath));
        intent.SetType(ImageType);
        AndroidPlayer.StartActivity(intent);
    }
}
