using Throk.Engine.Core;

namespace Throk.Engine.Animation;

/// <summary>
/// Advances every enabled animator on an active object once a frame, in the frame's
/// animate stage, in the order they were enabled, and fires their events.
/// </summary>
public sealed class AnimatorSystem(EngineContext engine) : EngineSystem(engine, SystemOrder.Animation)
{
    private readonly List<Animator> _animators = [];
    private Animator[] _walk = [];
    private bool _changed;

    public int Count => _animators.Count;

    public override void Animate(float deltaTime)
    {
        if (_changed)
        {
            // Animators enabled or disabled by an event take effect next frame.
            _walk = _animators.ToArray();
            _changed = false;
        }

        foreach (var animator in _walk)
        {
            if (!animator.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                animator.Advance(deltaTime);
            }
            catch (Exception ex)
            {
                Engine.ReportException($"Animator on \"{animator.GameObject.Path}\"", ex);
            }
        }
    }

    internal void Add(Animator animator)
    {
        _animators.Add(animator);
        _changed = true;
    }

    internal void Remove(Animator animator)
    {
        _animators.Remove(animator);
        _changed = true;
    }
}
