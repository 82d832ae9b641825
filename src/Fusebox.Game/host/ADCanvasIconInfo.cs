using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.UI;

namespace Fusebox.Game.Host;

/// <summary>
/// The icon advert: a mini icon, or a compact advert, placed at a screen edge as the host's placement
/// record says. The whole group shows only after a successful show, and the host can show or hide it.
/// Placement works in the canvas's own units and keeps the panel wholly on the screen.
/// </summary>
public partial class ADCanvasIconInfo : NativeAdvertView
{
    public GameObject? Icon_NativeGroup;
    public GameObject? Icon_miniAD;
    public Image? Icon_miniAdImage;
    public GameObject? Icon_miniAdCloseBtn;
    public GameObject? Icon_miniAdCloseIcon;
    public GameObject? Icon_NativeAd;
    public GameObject? Icon_AdImageGroup;
    public Image? Icon_AdImage;
    public GameObject? Icon_AdTextGroup;
    public GameObject? Icon_AdSmallGroup;
    public Image? Icon_AdSmallImage;
    public GameObject? Icon_AdThreeGroup;
    public List<Image?> Icon_AdThreeImages = new();
    public GameObject? Icon_AdVideoGroup;
    public Image? Icon_Advideo;
    public GameObject? Icon_AdCloseBtn;
    public GameObject? Icon_AdCloseIcon;
    public Text? Icon_AdSourceText;
    public Text? Icon_AdTitle;

    protected override string ReportPrefix => "icon_";
    protected override bool LogsDownloadSteps => false;
    protected override GameObject? ClosedPart => Icon_NativeGroup;

    protected override void ClearContent()
    {
        Hide(Icon_miniAD);
        ClearPicture(Icon_miniAdImage);
        Hide(Icon_NativeAd);
        Hide(Icon_AdImageGroup);
        Hide(Icon_AdSmallGroup);
        Hide(Icon_AdThreeGroup);
        Hide(Icon_AdVideoGroup);
        SetText(Icon_AdSourceText, "");
        SetText(Icon_AdTitle, "");
        ClearPicture(Icon_Advideo);
        ClearPicture(Icon_AdImage);
        ClearPicture(Icon_AdSmallImage);
        foreach (var image in Icon_AdThreeImages) ClearPicture(image);
    }

    public void setIconShow(bool show) => Icon_NativeGroup?.SetActive(show);

    public void showNativeAD(JCLNaviteAdData data)
    {
        infoNative();
        if (data.code != 200) return;
        if (Usable(data, needsPlacement: true) is not { } item) return;
        var config = data.config!;
        var placement = data.icon!;
        SetText(Icon_AdSourceText, item.source);
        SetText(Icon_AdTitle, item.title);
        positionAssay(Icon_NativeAd?.GetComponent<RectTransform>(), placement);
        positionAssay(Icon_miniAD?.GetComponent<RectTransform>(), placement);
        Log.Line(placement.ToJson());
        TakeClickFlags(config);
        if (placement.type == 2)
        {
            var url = item.icon.Length > 0 ? item.icon : item.imgUrlList.FirstOrDefault();
            if (url == null)
            {
                Rejected(item, "a mini icon with neither an icon nor a picture entry");
                return;
            }
            LayOutCloseButton(Icon_miniAdCloseBtn, config);
            Download(url, Icon_miniAdImage);
            Icon_miniAD?.SetActive(true);
        }
        else
        {
            LayOutCloseButton(Icon_AdCloseBtn, config);
            if (!Dispatch(item, new Layouts(Icon_AdImageGroup, Icon_AdImage, Icon_AdSmallGroup, Icon_AdSmallImage, Icon_AdThreeGroup, Icon_AdVideoGroup, Icon_Advideo))) return;
            Icon_NativeAd?.SetActive(true);
        }
        Icon_NativeGroup?.SetActive(true);
        Shown(item.adId);
    }

    /// <summary>The icon view shows only the first of the three pictures.</summary>
    protected override bool FillThreePictures(JCLNaviteAdItem item)
    {
        if (Icon_AdThreeImages.Count == 0) return Rejected(item, "the three-picture group has no image");
        Download(item.imgUrlList[0], Icon_AdThreeImages[0]);
        return true;
    }

    /// <summary>
    /// Anchors the panel at the named edges with the numbers as gaps ("left", "right", "top", "bottom";
    /// anything else centres, the number an offset from the centre), then keeps it wholly on the screen.
    /// Sizes and the screen are both in the canvas's units.
    /// </summary>
    public void positionAssay(RectTransform? panel, JCLIconAd icon)
    {
        if (panel == null) return;
        var size = panel.SizeDelta;
        float halfW = size.X / 2, halfH = size.Y / 2;
        var (ax, x) = icon.horizontal switch
        {
            "left" => (0f, halfW + icon.horizontal_num),
            "right" => (1f, -(halfW + icon.horizontal_num)),
            _ => (0.5f, (float)icon.horizontal_num),
        };
        var (ay, y) = icon.vertical switch
        {
            "top" => (1f, -(halfH + icon.vertical_num)),
            "bottom" => (0f, halfH + icon.vertical_num),
            _ => (0.5f, (float)icon.vertical_num),
        };
        panel.AnchorMin = panel.AnchorMax = new Vector2(ax, ay);
        var screen = ScreenInCanvasUnits(panel);
        panel.AnchoredPosition = new Vector2(OnScreen(x, ax, halfW, screen.X), OnScreen(y, ay, halfH, screen.Y));
    }

    /// <summary>The offset from the anchor that keeps the panel's centre at least half its size from both edges.</summary>
    private static float OnScreen(float offset, float anchor, float half, float screen)
    {
        var centre = anchor * screen + offset;
        centre = screen <= 2 * half ? screen / 2 : Math.Clamp(centre, half, screen - half);
        return centre - anchor * screen;
    }

    private Vector2 ScreenInCanvasUnits(RectTransform panel)
    {
        var canvas = UiLayout.CanvasOf(panel.GameObject);
        var factor = canvas == null ? 1f : UiLayout.ScaleFactor(canvas, World.Screen.Width, World.Screen.Height);
        return new Vector2(World.Screen.Width / factor, World.Screen.Height / factor);
    }
}
