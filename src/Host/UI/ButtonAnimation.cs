using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Host.Scripting;

namespace Pesk.Host.UI;

/// <summary>
/// A button that plays animator states on press ("Down"), release ("Up", or "Jump" while
/// jumping) and rest ("Normal" or "Jump"), and calls <see cref="Click"/> with its object on a click.
/// </summary>
public class ButtonAnimation : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The click callback; scripts assign a function.</summary>
    public delegate void DoubleClick(SceneObject go);

    public DoubleClick? Click;

    public bool IsJump;

    /// <summary>The state player of the object, taken when the component is created; none skips the states.</summary>
    public IAnimatorStatePlayer? animator;

    protected override void Awake() => animator = AnimatorStatePlayer.Find(this);

    protected override void Start() => SetJump();

    public void SetIsJump(bool boo)
    {
        IsJump = boo;
        SetJump();
    }

    /// <summary>Plays the resting state: "Jump" while jumping, else "Normal".</summary>
    public void SetJump() => Play(IsJump ? "Jump" : "Normal");

    public void OnPointerClick(PointerEventData eventData) => Click?.Invoke(SceneObject);

    public void OnPointerDown(PointerEventData eventData) => Play("Down");

    public void OnPointerUp(PointerEventData eventData) => Play(IsJump ? "Jump" : "Up");

    protected override void OnDestroy()
    {
        if (Click?.Target is ScriptFunctionTarget target)
            target.Dispose();
        Click = null;
    }

    private void Play(string state) => animator?.Play(state);
}
