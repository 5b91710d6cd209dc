using System.Numerics;
using R3;

namespace Dadur.Platform;

/// <summary>
/// A horizontal scroller that snaps to whole pages. Its first child is the page container; the
/// container's children are the pages, laid side by side one scroller width apart. A drag or a
/// swipe moves to the next or previous page; the optional arrow buttons do too. When it has
/// settled, the shown page is active and every page before it inactive (pages after it are
/// inactive as well); while it moves, the neighbours it passes are active so they can be seen.
/// </summary>
public sealed class UIPageScroller : Behaviour, IDragHandler
{
    private const float SnapSeconds = 0.25f;
    private const float SwipeFraction = 0.2f;

    private readonly ObservableValue<int> _page = new(0);
    private UIRect? _content;
    private float _offset;
    private float _dragStartOffset;
    private float _dragStartX;
    private float _animateFrom;
    private float _animateTo;
    private float _animateTime = -1;
    private bool _dragging;

    /// <summary>The page shown first; set before the scroller starts.</summary>
    public int StartingPage { get; set; }

    public UIButton? PreviousButton { get; set; }
    public UIButton? NextButton { get; set; }

    /// <summary>The page shown (or being snapped to); published when a move settles on a new page.</summary>
    public ReadOnlyReactiveProperty<int> CurrentPage => _page;

    public int PageCount => Transform.ChildCount > 0 ? Transform.GetChild(0).ChildCount : 0;

    public bool IsMoving => _dragging || _animateTime >= 0;

    /// <summary>
    /// The page the scroller is going to: the one a snap heads for, during a drag the one a
    /// release now would snap to, and otherwise the page shown. While the pages slide, the
    /// neighbours they pass are active too, so this, not the first active page, is the choice.
    /// </summary>
    public int TargetPage => _dragging ? ReleasePage() : _animateTime >= 0 ? _pendingPage : _page.Value;

    protected internal override void Start()
    {
        _content = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<UIRect>() : null;
        if (PreviousButton is not null) PreviousButton.OnClick.Subscribe(this, static (_, s) => s.GoToPage(s._page.Value - 1)).AddTo(this);
        if (NextButton is not null) NextButton.OnClick.Subscribe(this, static (_, s) => s.GoToPage(s._page.Value + 1)).AddTo(this);
        int start = Math.Clamp(StartingPage, 0, Math.Max(0, PageCount - 1));
        _offset = -start * PageWidth;
        Layout();
        Settle(start);
        _page.Value = start;
    }

    private float PageWidth
    {
        get
        {
            UIRect? own = GetComponent<UIRect>();
            if (own is null) return 720f;
            (UIRectangle rect, _) = own.Placement();
            return rect.Width;
        }
    }

    /// <summary>Moves to a page (clamped to the pages there are), sliding there in real time.</summary>
    public void GoToPage(int page)
    {
        if (PageCount == 0) return;
        page = Math.Clamp(page, 0, PageCount - 1);
        ShowNeighbours(page);
        _animateFrom = _offset;
        _animateTo = -page * PageWidth;
        _animateTime = 0;
        _pendingPage = page;
    }

    private int _pendingPage;

    protected internal override void Update()
    {
        if (_animateTime < 0) return;
        _animateTime += Time.UnscaledDeltaTime;
        float t = Math.Clamp(_animateTime / SnapSeconds, 0f, 1f);
        float eased = 1f - (1f - t) * (1f - t) * (1f - t);
        _offset = _animateFrom + (_animateTo - _animateFrom) * eased;
        Layout();
        if (t >= 1f)
        {
            _animateTime = -1;
            // Pages are settled before the new page is published, so a subscriber sees the shown page active.
            Settle(_pendingPage);
            _page.Value = _pendingPage;
        }
    }

    void IDragHandler.OnBeginDrag(Vector2 screenPosition)
    {
        if (PageCount == 0) return;
        _dragging = true;
        _animateTime = -1;
        _dragStartOffset = _offset;
        _dragStartX = ToReference(screenPosition).X;
        ShowNeighbours(_page.Value);
    }

    void IDragHandler.OnDrag(Vector2 screenPosition)
    {
        if (!_dragging) return;
        float dx = ToReference(screenPosition).X - _dragStartX;
        float min = -(PageCount - 1) * PageWidth;
        _offset = Math.Clamp(_dragStartOffset + dx, min - PageWidth * 0.25f, PageWidth * 0.25f);
        Layout();
    }

    void IDragHandler.OnEndDrag(Vector2 screenPosition)
    {
        if (!_dragging) return;
        _dragging = false;
        GoToPage(ReleasePage());
    }

    /// <summary>The page a drag released now snaps to: the neighbour once it moved past a fifth of a page.</summary>
    private int ReleasePage()
    {
        float moved = _offset - _dragStartOffset;
        int page = _page.Value;
        if (moved < -SwipeFraction * PageWidth) page++;
        else if (moved > SwipeFraction * PageWidth) page--;
        return Math.Clamp(page, 0, Math.Max(0, PageCount - 1));
    }

    private Vector2 ToReference(Vector2 screen)
    {
        UIRoot? root = SceneObject.GetComponentInParent<UIRoot>();
        return root is null ? screen : root.ScreenToRoot(screen);
    }

    private void Layout()
    {
        if (_content is null) return;
        float width = PageWidth;
        _content.AnchoredPosition = new Vector2(_offset, _content.AnchoredPosition.Y);
        for (int i = 0; i < _content.Transform.ChildCount; i++)
        {
            UIRect? page = _content.Transform.GetChild(i).SceneObject.GetComponent<UIRect>();
            if (page is not null) page.AnchoredPosition = new Vector2(i * width, page.AnchoredPosition.Y);
        }
    }

    private void ShowNeighbours(int page)
    {
        if (_content is null) return;
        for (int i = 0; i < _content.Transform.ChildCount; i++)
        {
            bool near = Math.Abs(i - page) <= 1 || Math.Abs(i - _page.Value) <= 1;
            if (near) _content.Transform.GetChild(i).SceneObject.SetActive(true);
        }
    }

    private void Settle(int page)
    {
        if (_content is null) return;
        for (int i = 0; i < _content.Transform.ChildCount; i++)
            _content.Transform.GetChild(i).SceneObject.SetActive(i == page);
        SetArrow(PreviousButton, page > 0);
        SetArrow(NextButton, page < PageCount - 1);
    }

    protected internal override void Awake() => Engine.Focus.Register(this);

    protected internal override void OnDestroy()
    {
        Engine.Focus.Unregister(this);
        _page.Dispose();
    }

    /// <summary>How opaque an arrow is drawn when there is no page that way.</summary>
    public const float DimmedArrowAlpha = 0.35f;

    /// <summary>An arrow that cannot move is not interactable and drawn faded.</summary>
    private static void SetArrow(UIButton? arrow, bool canMove)
    {
        if (arrow is null) return;
        arrow.Interactable = canMove;
        if (arrow.GetComponent<UIImage>() is UIImage image) image.Color = image.Color.WithAlpha(canMove ? 1f : DimmedArrowAlpha);
    }
}
