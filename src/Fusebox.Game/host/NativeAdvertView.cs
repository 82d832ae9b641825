using System.Collections;
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.UI;

namespace Fusebox.Game.Host;

/// <summary>
/// What the full and the icon advert view share: the click flags and the shown advert's id, the
/// controls' operations and their reports to the host, the close button's layout, the dispatch on
/// <c>creativeType</c> and the picture downloads. Every download belongs to the show that started it:
/// clearing the view (a new show, a close, the scene's end) cancels them, and a result that comes
/// back for an earlier show is dropped, so one advert's picture never lands in the next.
/// </summary>
public abstract class NativeAdvertView : Script, IDisposable
{
    private bool AdTextGroupBtn;
    private bool AdCloseIconBtn;
    private string adId = "";

    /// <summary>The number of picture downloads this view has started.</summary>
    public int num;

    private CancellationTokenSource show = new();
    private readonly List<Routine> downloads = new();

    /// <summary>"" for the full view, "icon_" for the icon view: the prefix of every report.</summary>
    protected abstract string ReportPrefix { get; }

    /// <summary>The full view logs each step of a download; the icon view only its failures, as errors.</summary>
    protected abstract bool LogsDownloadSteps { get; }

    /// <summary>What a close hides: the full view's panel or the icon view's whole group.</summary>
    protected abstract GameObject? ClosedPart { get; }

    /// <summary>Returns the view to its empty state (the groups hidden, texts and pictures removed).</summary>
    protected abstract void ClearContent();

    /// <summary>The identifier of the advert last shown (sent with every report).</summary>
    public string ShownAdId => adId;

    /// <summary>The clearing run at the start of every show and by both closes: the content goes and the
    /// downloads of the show that is ending are cancelled. The identifier stays.</summary>
    public void infoNative()
    {
        EndShow();
        AdTextGroupBtn = false;
        AdCloseIconBtn = false;
        ClearContent();
    }

    private void EndShow()
    {
        show.Cancel();
        show.Dispose();
        show = new CancellationTokenSource();
        foreach (var r in downloads) r.Stop();
        downloads.Clear();
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>Cancels the downloads of the current show; the engine calls it when the view goes.</summary>
    public void Dispose()
    {
        show.Cancel();
        show.Dispose();
        GC.SuppressFinalize(this);
    }

    public void onCallNativeClose()
    {
        ClosedPart?.SetActive(false);
        infoNative();
    }

    public void onNativeClose()
    {
        Log.Line("关闭广告");
        onCallNativeClose();
        Report("reportAdclose");
    }

    public void clickNativeBtn()
    {
        Log.Line("点击广告");
        if (adId.Length > 0) Report("reportAdClick");
    }

    public void onNativeDownload()
    {
        Log.Line("点击下载按钮");
        if (adId.Length > 0) Report("startDownload");
    }

    public void clickNativeCloseBg()
    {
        Log.Line("点击关闭");
        if (AdCloseIconBtn) clickNativeBtn();
    }

    public void clickNativeTextGroup()
    {
        Log.Line("点击文字");
        if (AdTextGroupBtn) clickNativeBtn();
    }

    private void Report(string command) => ClientIdeSystem.IS_NOVRA_CLIENT(World, ReportPrefix + command, adId, null);

    /// <summary>The end of a successful show: keeps the advert's id and reports the show.</summary>
    protected void Shown(string id)
    {
        adId = id;
        Report("reportAdShow");
    }

    protected void TakeClickFlags(JCLADConfig config)
    {
        AdTextGroupBtn = config.isTextBtn;
        AdCloseIconBtn = config.closeBgBtn;
    }

    /// <summary>A show refused before anything is displayed: the reason goes to the log, nothing to the host.</summary>
    protected bool Rejected(JCLNaviteAdItem? item, string why)
    {
        Log.Warn($"{GetType().Name}: advert \"{item?.adId}\" not shown: {why}");
        return false;
    }

    /// <summary>The advert's first item, or null (logged) when the record lacks what every show needs.</summary>
    protected JCLNaviteAdItem? Usable(JCLNaviteAdData data, bool needsPlacement)
    {
        if (data.adList.Count == 0) { Rejected(null, "the advert list is empty"); return null; }
        var item = data.adList[0];
        if (data.config == null) { Rejected(item, "the record has no config"); return null; }
        if (needsPlacement && data.icon == null) { Rejected(item, "the record has no icon placement"); return null; }
        return item;
    }

    /// <summary>The close button gets the configured size and offset (a positive closePosY moves it
    /// down), and a tint that shows its area only in test mode.</summary>
    protected static void LayOutCloseButton(GameObject? button, JCLADConfig config)
    {
        if (button == null) return;
        if (button.GetComponent<RectTransform>() is { } rt)
        {
            rt.SizeDelta = new Vector2(config.closeBtnWidth, config.closeBtnHeight);
            rt.AnchoredPosition = new Vector2(config.closePosX, -config.closePosY);
        }
        // Red 0, green 255, blue 34 with alpha 120 or 0, on a scale where every channel saturates at 1.
        if (button.GetComponent<Image>() is { } image)
            image.Color = config.isTest ? new Color(0f, 1f, 1f, 1f) : new Color(0f, 1f, 1f, 0f);
    }

    /// <summary>The layout groups of one view that <c>creativeType</c> chooses between.</summary>
    protected readonly record struct Layouts(
        GameObject? ImageGroup, Image? Image, GameObject? SmallGroup, Image? Small,
        GameObject? ThreeGroup, GameObject? VideoGroup, Image? Video);

    /// <summary>Shows the layout the advert's creative type asks for and starts its downloads; false
    /// when the advert is not to be shown.</summary>
    protected bool Dispatch(JCLNaviteAdItem item, in Layouts l)
    {
        var pictures = item.imgUrlList;
        switch (item.creativeType)
        {
            case 2 or 3 or 4 or 102 or 103 or 104:
                return OnePicture(item, l.ImageGroup, l.Image);
            case 6 or 9 or 106 or 109:
                return OnePicture(item, l.VideoGroup, l.Video);
            case 7 or 107:
                if (pictures.Count == 0) return Rejected(item, "a small-picture advert has no picture entry");
                if (pictures[0].Length > 0)
                {
                    Log.Line("加载小图片");
                    Download(pictures[0], l.Small);
                    l.SmallGroup?.SetActive(true);
                }
                return true;
            case 8 or 108:
                if (pictures.Count == 0) return false;
                if (!FillThreePictures(item)) return false;
                l.ThreeGroup?.SetActive(true);
                return true;
            default:
                return true;
        }
    }

    private bool OnePicture(JCLNaviteAdItem item, GameObject? group, Image? image)
    {
        if (item.imgUrlList.Count == 0) return Rejected(item, $"creative type {item.creativeType} has no picture entry");
        if (item.imgUrlList[0].Length == 0) return false;
        Download(item.imgUrlList[0], image);
        group?.SetActive(true);
        return true;
    }

    /// <summary>Starts the three-picture downloads; false (logged) when the view cannot hold them.</summary>
    protected abstract bool FillThreePictures(JCLNaviteAdItem item);

    /// <summary>Starts a picture download into the image, owned by the current show.</summary>
    protected void Download(string url, Image? target)
    {
        if (target == null)
        {
            Log.Warn($"{GetType().Name}: no image to take the picture {url}");
            return;
        }
        downloads.Add(StartRoutine(DonwoladPic(url, target, show.Token)));
    }

    private IEnumerator DonwoladPic(string url, Image target, CancellationToken token)
    {
        num++;
        if (LogsDownloadSteps) Log.Line("开始加载图片" + url);
        var request = PictureDownload.Fetch(url, PictureDownload.Limits, token);
        if (LogsDownloadSteps) Log.Line("请求中");
        yield return Wait.Until(() => request.IsCompleted);
        if (LogsDownloadSteps) Log.Line(request.IsCompleted + "请求完毕");
        var result = request.Result;
        // A result for a show that has ended belongs to no advert on screen.
        if (result.Cancelled || token.IsCancellationRequested) yield break;
        if (result.Sprite == null)
        {
            var line = result.Error + "-----------------";
            if (LogsDownloadSteps) Log.Line(line);
            else Log.Error(line);
            yield break;
        }
        target.Sprite = result.Sprite;
        if (LogsDownloadSteps) Log.Line("图片加载完成" + result.Sprite);
    }

    protected static void Hide(GameObject? o) => o?.SetActive(false);

    protected static void SetText(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }

    protected static void ClearPicture(Image? image)
    {
        if (image != null) image.Sprite = null;
    }
}
