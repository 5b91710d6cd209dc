using System.Numerics;
using R3;

namespace Dadur.Platform;

/// <summary>A drawn user-interface element; with <see cref="RaycastTarget"/> it catches pointers.</summary>
public abstract class UIGraphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A picture in a rectangle; a filled portion shows only part of it.</summary>
public sealed class UIImage : UIGraphic
{
    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; }

    /// <summary>The shown portion, 0 to 1.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Horizontal: fill from the left (false: from the right). Radial: clockwise from the top.</summary>
    public bool FillForward { get; set; } = true;

    public bool PreserveAspect { get; set; }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text in a rectangle, wrapped to its width; shrinks to fit when <see cref="BestFit"/> is set.</summary>
public sealed class UIText : UIGraphic
{
    public UIText() => RaycastTarget = false;

    public string Text { get; set; } = string.Empty;

    /// <summary>Resource path of the font, "Font/210_R" (bold) or "Font/210_L" (regular).</summary>
    public string Font { get; set; } = "Font/210_R";
    public float FontSize { get; set; } = 40f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool BestFit { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;

    // Most texts of a clone are drawn plain: an outline or a shadow is kept apart, made at its
    // first setting that differs from none.
    private TextEffects? _effects;

    private TextEffects Effects => _effects ??= new TextEffects();

    public Color? OutlineColor
    {
        get => _effects?.OutlineColor;
        set { if (_effects is not null || value is not null) Effects.OutlineColor = value; }
    }

    public float OutlineWidth
    {
        get => _effects?.OutlineWidth ?? TextEffects.DefaultOutlineWidth;
        set { if (_effects is not null || value != TextEffects.DefaultOutlineWidth) Effects.OutlineWidth = value; }
    }

    public Color? ShadowColor
    {
        get => _effects?.ShadowColor;
        set { if (_effects is not null || value is not null) Effects.ShadowColor = value; }
    }

    public Vector2 ShadowOffset
    {
        get => _effects?.ShadowOffset ?? TextEffects.DefaultShadowOffset;
        set { if (_effects is not null || value != TextEffects.DefaultShadowOffset) Effects.ShadowOffset = value; }
    }
}

/// <summary>A text's outline and shadow.</summary>
internal sealed class TextEffects
{
    public const float DefaultOutlineWidth = 2f;
    public static readonly Vector2 DefaultShadowOffset = new(2, -2);

    public Color? OutlineColor;
    public float OutlineWidth = DefaultOutlineWidth;
    public Color? ShadowColor;
    public Vector2 ShadowOffset = DefaultShadowOffset;
}

/// <summary>Receives pointer presses: the top-most raycast target's nearest handler above it gets them.</summary>
public interface IPointerHandler
{
    void OnPointerDown(Vector2 screenPosition);
    void OnPointerUp(Vector2 screenPosition, bool inside);
}

/// <summary>Receives drags that began on it or on an element below it.</summary>
public interface IDragHandler
{
    void OnBeginDrag(Vector2 screenPosition);
    void OnDrag(Vector2 screenPosition);
    void OnEndDrag(Vector2 screenPosition);
}

/// <summary>A button: a click when a press is released over it, and the pointer-down with its screen position.</summary>
public sealed class UIButton : Behaviour, IPointerHandler
{
    private readonly Subject<Unit> _clicked = new();
    private readonly Subject<Vector2> _pointerDown = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Whether keys and the pad can focus it (false for controls that only a finger or the mouse uses).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>The button that takes the focus when its dialog comes up.</summary>
    public bool IsDefault { get; set; }

    /// <summary>A command that presses this button wherever the focus is (the pad's Start for pause).</summary>
    public NavCommand? Shortcut { get; set; }

    /// <summary>A pointer went down on it and has not been released.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The mouse rests over it.</summary>
    public bool IsHovered { get; internal set; }

    protected internal override void Awake() => Engine.Focus.Register(this);

    public Observable<Unit> OnClick => _clicked;
    public Observable<Vector2> OnPointerDownAsObservable => _pointerDown;

    void IPointerHandler.OnPointerDown(Vector2 screenPosition)
    {
        if (Interactable) _pointerDown.OnNext(screenPosition);
    }

    void IPointerHandler.OnPointerUp(Vector2 screenPosition, bool inside)
    {
        if (Interactable && inside) _clicked.OnNext(Unit.Default);
    }

    /// <summary>Clicks the button as a player would (tests and automation).</summary>
    public void Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        _pointerDown.OnNext(Vector2.Zero);
        _clicked.OnNext(Unit.Default);
    }

    protected internal override void OnDestroy()
    {
        Engine.Focus.Unregister(this);
        _clicked.Dispose();
        _pointerDown.Dispose();
    }
}
