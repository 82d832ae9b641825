/*
 * Steers a scroll view's content between stored positions, one per page. Start must run first: it
 * finds the parts, then measures pages, places the starting page and prepares the icons, each step
 * using the results of the one before. Buttons and quick swipes go through a short delayed
 * routine, slow drags go straight to LerpToPage; both merely set a target, and Update does the
 * moving. _currentPage names the page aimed at, which during a glide or drag can differ from the
 * page nearest to view.
 */
using System.Collections;
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.UI;

namespace Fusebox.Game.Selection;

/// <summary>
/// A scroll view that moves one page at a time. At start it lays the content's children out side by
/// side (or one above the other) and notes where the content must stand to show each page; a drag that
/// ends slowly glides to the nearest page, a short quick swipe or the previous/next buttons move one
/// page, and optional icons mark the current page. Paging by button or swipe restarts the hub's stat
/// bar animation.
/// </summary>
public sealed class ScrollSnapRect : Script, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Zero-based; SetPage clamps it to the existing pages.
    /// </summary>
    public int startingPage;
    /// <summary>A swipe shorter than this (seconds) may count as fast.</summary>
    public float fastSwipeThresholdTime = 0.3f;
    /// <summary>A fast swipe must move the content further than this (canvas units).</summary>
    public int fastSwipeThresholdDistance = 100;
    /// <summary>Glide speed factor, per second.</summary>
    public float decelerationRate = 10f;
    public GameObject? prevButton;
    public GameObject? nextButton;
    public Sprite? unselectedPage;
    public Sprite? selectedPage;
    /// <summary>
    /// Needs exactly one child per page, in page order, or no icons are marked.
    /// </summary>
    public Transform? pageSelectionIcons;
    public Button? btnSel;
    /// <summary>The page objects, gathered at start.</summary>
    public List<GameObject> MyList = new();
    /// <summary>The page reached by the last button or fast-swipe change.</summary>
    public int Index;
    public int max;
    public int min;

    /// <summary>
    /// One page's length along the scroll axis, set by SetPagePositions; a drag this long or longer
    /// is not a fast swipe.
    /// </summary>
    private int _fastSwipeThresholdMaxLimit;
    private ScrollRect? _scrollRectComponent;
    private RectTransform? _scrollRectRect;
    private RectTransform? _container;
    private bool _horizontal;
    private int _pageCount;
    private int _currentPage;
    /// <summary>
    /// True while Update is gliding towards _lerpTo; arrival or the start of a drag clears it.
    /// </summary>
    private bool _lerp;
    private Vector2 _lerpTo;
    /// <summary>
    /// Indexed by page; holds content positions, which are the negated positions of the pages
    /// themselves.
    /// </summary>
    private readonly List<Vector2> _pagePositions = new();
    private bool _dragging;
    private float _timeStamp;
    private Vector2 _startPosition;
    private bool _showPageSelection;
    /// <summary>
    /// Icon now marked, or -1 when none is.
    /// </summary>
    private int _previousPageSelectionIndex;
    private List<Image?>? _pageSelectionImages;
    // A carousel without its scroll view lays nothing out and ignores its buttons.
    private bool enabledPaging = true;

    /// <summary>The page last selected.</summary>
    public int CurrentPage => _currentPage;
    public int PageCount => _pageCount;
    public bool IsGliding => _lerp;
    /// <summary>Where the content stands to show each page.</summary>
    public IReadOnlyList<Vector2> PagePositions => _pagePositions;

    protected override void Start()
    {
        Index = 0;
        if (GameObject.ChildCount > 0)
        {
            var first = GameObject.GetChild(0);
            for (var i = 0; i < first.ChildCount; i++) MyList.Add(first.GetChild(i));
        }

        _scrollRectComponent = GetComponent<ScrollRect>();
        _scrollRectRect = GetComponent<RectTransform>();
        _container = _scrollRectComponent?.Content;
        if (_scrollRectComponent == null || _scrollRectRect == null || _container == null)
        {
            Log.Warn($"'{Name}' needs a scroll view with its content and a rectangle; it will not page");
            enabledPaging = false;
            return;
        }
        _pageCount = _container.GameObject.ChildCount;

        // Both directions on, or both off, gives no single axis to page along.
        if (_scrollRectComponent.Horizontal == _scrollRectComponent.Vertical)
        {
            Log.Warn("Confusing setting of horizontal/vertical direction. Default set to horizontal.");
            _horizontal = true;
        }
        else _horizontal = _scrollRectComponent.Horizontal;

        _lerp = false;
        SetPagePositions();
        SetPage(startingPage);
        InitPageSelection();
        if (_showPageSelection) SetPageSelection(_currentPage);

        if (nextButton?.GetComponent<Button>() is { } next) next.AddListener(NextScreen);
        if (prevButton?.GetComponent<Button>() is { } prev) prev.AddListener(PreviousScreen);
    }

    protected override void Update()
    {
        if (!_lerp || _container == null) return;
        // The cap keeps a long frame from overshooting: at rate 10, a 0.02 s frame covers 0.2 of
        // the remaining way, while 0.2 s would give 2 and is cut to 1.
        var t = MathF.Min(decelerationRate * Time.Delta, 1f);
        var pos = Vector2.Lerp(_container.AnchoredPosition, _lerpTo, t);
        _container.AnchoredPosition = pos;
        // Each step covers a share of what remains, so the glide would only creep closer; within
        // half a unit (0.25 squared) it snaps to the target and drops leftover scroll speed.
        if (Vector2.DistanceSquared(pos, _lerpTo) < 0.25f)
        {
            _container.AnchoredPosition = _lerpTo;
            _lerp = false;
            if (_scrollRectComponent != null) _scrollRectComponent.Velocity = Vector2.Zero;
        }
        // Uses the nearest page, not _currentPage, so the icon changes as the content passes
        // halfway.
        if (_showPageSelection) SetPageSelection(GetNearestPage());
    }

    /// <summary>
    /// Needs _pageCount and _horizontal set. It leaves the content off any page's position, so
    /// SetPage should follow, as in Start.
    /// </summary>
    public void SetPagePositions()
    {
        if (_container == null || _scrollRectRect == null) return;
        var size = _scrollRectRect.Size;
        int p = (int)(_horizontal ? size.X : size.Y);
        _fastSwipeThresholdMaxLimit = p;
        int total = _pageCount * p;
        if (_horizontal)
        {
            _container.SizeDelta = new Vector2(total, 0);
            _container.AnchoredPosition = new Vector2(total / 2, 0);
        }
        else
        {
            _container.SizeDelta = new Vector2(0, total);
            _container.AnchoredPosition = new Vector2(0, total / 2);
        }

        _pagePositions.Clear();
        // With 3 pages of 100 units, total is 300: horizontal pages stand at -100, 0 and 100, so
        // the content positions are 100, 0 and -100. Vertical pages run downwards from 100, giving
        // -100, 0 and 100.
        for (var i = 0; i < _pageCount; i++)
        {
            var child = _container.GameObject.GetChild(i).GetComponent<RectTransform>();
            var at = _horizontal
                ? new Vector2(p / 2 - total / 2 + i * p, 0)
                : new Vector2(0, total / 2 - p / 2 - i * p);
            if (child != null) child.AnchoredPosition = at;
            // Added even when the child has no rectangle, so list indexes stay equal to page
            // numbers.
            _pagePositions.Add(-at);
        }
    }

    public void SetPage(int aPageIndex)
    {
        // With no pages the clamp's upper bound would be -1, below its lower bound, and Math.Clamp
        // would throw.
        if (_container == null || _pageCount == 0) return;
        aPageIndex = Math.Clamp(aPageIndex, 0, _pageCount - 1);
        _container.AnchoredPosition = _pagePositions[aPageIndex];
        _currentPage = aPageIndex;
    }

    /// <summary>
    /// Returns at once, with _currentPage already naming the target, so another step taken
    /// mid-glide counts from there. Out-of-range pages are clamped: stepping back from page 0
    /// glides to page 0.
    /// </summary>
    public void LerpToPage(int aPageIndex)
    {
        if (_container == null || _pageCount == 0) return;
        aPageIndex = Math.Clamp(aPageIndex, 0, _pageCount - 1);
        _lerpTo = _pagePositions[aPageIndex];
        _lerp = true;
        _currentPage = aPageIndex;
    }

    public int GetNearestPage()
    {
        if (_container == null) return _currentPage;
        var current = _container.AnchoredPosition;
        var best = float.MaxValue;
        var nearest = _currentPage;
        for (var i = 0; i < _pagePositions.Count; i++)
        {
            var d = Vector2.DistanceSquared(current, _pagePositions[i]);
            // Strict comparison: at equal distance the lower page wins.
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        return nearest;
    }

    public void InitPageSelection()
    {
        _showPageSelection = unselectedPage != null && selectedPage != null;
        if (!_showPageSelection) return;
        if (pageSelectionIcons == null || pageSelectionIcons.ChildCount != _pageCount)
        {
            Log.Warn("Different count of pages and selection icons - will not show page selection");
            _showPageSelection = false;
            return;
        }
        // No page has index -1, so the first SetPageSelection call is not skipped as unchanged,
        // even for page 0.
        _previousPageSelectionIndex = -1;
        _pageSelectionImages = new List<Image?>();
        for (var i = 0; i < pageSelectionIcons.ChildCount; i++)
        {
            var image = pageSelectionIcons.GetChild(i).GameObject.GetComponent<Image>();
            if (image == null) Log.Warn("Page selection icon at position " + i + " is missing Image component");
            // A missing image is kept as null so that later icons still match their pages.
            _pageSelectionImages.Add(image);
        }
    }

    public void SetPageSelection(int aPageIndex)
    {
        // Called every frame of a glide, so an unchanged page returns early.
        if (_previousPageSelectionIndex == aPageIndex || _pageSelectionImages == null) return;
        if (_previousPageSelectionIndex >= 0 && _previousPageSelectionIndex < _pageSelectionImages.Count
            && _pageSelectionImages[_previousPageSelectionIndex] is { } previous)
        {
            previous.Sprite = unselectedPage;
            previous.SetNativeSize();
        }
        if (aPageIndex >= 0 && aPageIndex < _pageSelectionImages.Count && _pageSelectionImages[aPageIndex] is { } icon)
        {
            icon.Sprite = selectedPage;
            icon.SetNativeSize();
        }
        _previousPageSelectionIndex = aPageIndex;
    }

    public void NextScreen()
    {
        if (enabledPaging && IsActiveAndEnabled) StartRoutine(waitsoundnext());
    }

    public void PreviousScreen()
    {
        if (enabledPaging && IsActiveAndEnabled) StartRoutine(waitsoundprev());
    }

    private IEnumerator waitsoundnext() => PageBy(1);

    private IEnumerator waitsoundprev() => PageBy(-1);

    /// <summary>
    /// The page is read after the wait, so two quick presses from page 0 lead to 1, then 2.
    /// </summary>
    private IEnumerator PageBy(int step)
    {
        yield return Wait.Seconds(0.15f);
        // SelectionScript scales its bars by this timer, so zero makes them grow again from empty.
        if (FindObjectOfType<SelectionScript>() is { } selection) selection.timer = 0f;
        LerpToPage(_currentPage + step);
        // Read after LerpToPage so that Index gets the clamped page.
        Index = _currentPage;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        // Otherwise Update would keep pulling the content towards the old target during the drag.
        _lerp = false;
        _dragging = false;
    }

    public void OnDrag(PointerEventData e)
    {
        if (_container == null) return;
        if (!_dragging)
        {
            // Time and position are taken at the first drag event, and the swipe is measured from
            // there.
            _dragging = true;
            _timeStamp = (float)Time.Unscaled;
            _startPosition = _container.AnchoredPosition;
        }
        else if (_showPageSelection)
        {
            SetPageSelection(GetNearestPage());
        }
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (_container == null) return;
        if (!_dragging)
        {
            // Pressed and released without moving: the press stopped any glide, so finish it.
            LerpToPage(GetNearestPage());
            return;
        }
        var current = _container.AnchoredPosition;
        // Positive means towards the next page: content moves left when horizontal, up when
        // vertical. From x 100 to -50 gives 150.
        float moved = _horizontal ? _startPosition.X - current.X : current.Y - _startPosition.Y;
        var distance = MathF.Abs(moved);
        // With the default limits and pages of 300 units, 150 units in 0.2 s turns one page; the
        // same distance in 0.5 s settles on the nearest.
        if ((float)Time.Unscaled - _timeStamp < fastSwipeThresholdTime
            && distance > fastSwipeThresholdDistance
            && distance < _fastSwipeThresholdMaxLimit)
        {
            if (moved > 0) NextScreen();
            else PreviousScreen();
        }
        else
        {
            LerpToPage(GetNearestPage());
        }
        _dragging = false;
    }
}
