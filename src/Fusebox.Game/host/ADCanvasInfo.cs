using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.UI;

namespace Fusebox.Game.Host;

/// <summary>
/// The full native advert: the host sends the advert as data and this view draws it on its canvas, with
/// one of four picture layouts, a configurable close button and the action button's caption. The
/// canvas stays active (the receiver finds the view by a search that sees active objects only); only
/// the panel shows and hides.
/// </summary>
public partial class ADCanvasInfo : NativeAdvertView
{
    public GameObject? NativeAd;
    public GameObject? AdImageGroup;
    public Image? AdImage;
    public GameObject? AdTextGroup;
    public GameObject? AdSmallGroup;
    public Image? AdSmallImage;
    public GameObject? AdThreeGroup;
    public List<Image?> AdThreeImages = new();
    public GameObject? AdVideoGroup;
    public Image? Advideo;
    public GameObject? AdCloseBtn;
    public GameObject? AdCloseIcon;
    public GameObject? AdBtn;
    public Text? AdBtnText;
    public Text? AdSourceText;
    public Text? AdTitle;

    protected override string ReportPrefix => "";
    protected override bool LogsDownloadSteps => true;
    protected override GameObject? ClosedPart => NativeAd;

    /// <summary>Fits the canvas to the screen's orientation: matched on the height in landscape, on the width in portrait.</summary>
    protected override void Start()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler == null)
        {
            Log.Warn($"ADCanvasInfo on '{Name}': no CanvasScaler on its object; the canvas keeps its scale");
            return;
        }
        var landscape = World.Screen.Width > World.Screen.Height;
        scaler.Match = landscape ? 1f : 0f;
        scaler.ReferenceResolution = landscape ? new Vector2(1024, 576) : new Vector2(576, 1024);
    }

    protected override void ClearContent()
    {
        Hide(AdImageGroup);
        Hide(AdSmallGroup);
        Hide(AdThreeGroup);
        Hide(AdVideoGroup);
        SetText(AdSourceText, "");
        SetText(AdBtnText, "");
        SetText(AdTitle, "");
        ClearPicture(Advideo);
        ClearPicture(AdImage);
        ClearPicture(AdSmallImage);
        foreach (var image in AdThreeImages) ClearPicture(image);
    }

    public void showNativeAD(JCLNaviteAdData data)
    {
        infoNative();
        Log.Line(data.ToJson() + "=================>>>>>>>>>>>");
        if (data.code != 200) return;
        if (Usable(data, needsPlacement: false) is not { } item) return;
        var config = data.config!;
        SetText(AdSourceText, item.source);
        SetText(AdBtnText, item.clickBtnTxt);
        SetText(AdTitle, item.title);
        Log.Line(config.ToJson() + "============>希纳是");
        LayOutCloseButton(AdCloseBtn, config);
        TakeClickFlags(config);
        if (!Dispatch(item, new Layouts(AdImageGroup, AdImage, AdSmallGroup, AdSmallImage, AdThreeGroup, AdVideoGroup, Advideo))) return;
        NativeAd?.SetActive(true);
        Shown(item.adId);
    }

    /// <summary>The group's own image takes the first picture, image i of the list picture i.</summary>
    protected override bool FillThreePictures(JCLNaviteAdItem item)
    {
        var pictures = item.imgUrlList;
        if (pictures.Count > AdThreeImages.Count)
            return Rejected(item, $"{pictures.Count} pictures for {AdThreeImages.Count} images of the three-picture group");
        Download(pictures[0], AdThreeGroup?.GetComponent<Image>());
        for (var i = 0; i < pictures.Count; i++) Download(pictures[i], AdThreeImages[i]);
        return true;
    }
}
