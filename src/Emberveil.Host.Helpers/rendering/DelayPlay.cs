using System.Collections;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// For effect objects whose children must appear together after a delay: the children stay hidden for
/// <see cref="delayTime"/> seconds after each enabling, then show and play their particles and animations.
/// </summary>
public class DelayPlay : Component
{
    public float delayTime = 1f;

    TaskHandle? _pending;

    protected override void OnCreated() => SetChildrenActive(false);

    protected override void OnEnabled()
    {
        SetChildrenActive(false);
        Schedule(DelayPlayAllOnce);
    }

    // a disabled effect plays nothing; enabling it again starts the delay anew
    protected override void OnDisabled() => Cancel();

    public void InvokePlay(bool loop, bool includeChildren)
    {
        SetChildrenActive(false);
        Schedule(includeChildren ? (loop ? DelayPlayAllLoop : DelayPlayAllOnce) : (loop ? DelayPlaySelfLoop : DelayPlaySelfOnce));
    }

    public void DelayPlayAllLoop() => PlayAll(true);
    public void DelayPlayAllOnce() => PlayAll(false);
    // the self variants play once whether or not a loop was asked
    public void DelayPlaySelfLoop() => PlaySelf();
    public void DelayPlaySelfOnce() => PlaySelf();

    public void EnableSelfAll(bool enable)
    {
        if (GetComponent<Animator>() is { } animator) animator.Enabled = enable;
        if (GetComponent<LegacyAnimation>() is { } animation) animation.Enabled = enable;
    }

    void PlayAll(bool loop)
    {
        SetChildrenActive(true);
        var mode = loop ? WrapMode.Loop : WrapMode.Once;
        // each system below is listed here, so none plays its children again
        foreach (var particles in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) particles.Play(withChildren: false);
        foreach (var animation in SceneObject.GetComponentsInChildren<LegacyAnimation>(includeInactive: true))
        {
            animation.WrapMode = mode;
            animation.Play();
        }
        foreach (var animator in SceneObject.GetComponentsInChildren<Animator>())
            Replay(animator, mode);
    }

    void PlaySelf()
    {
        SetChildrenActive(true);
        if (GetComponent<ParticleSystem>() is { } particles)
        {
            particles.Loop = false;
            particles.Clear(true);
            particles.Time = 0;
            particles.Play();
        }
        if (GetComponent<LegacyAnimation>() is { } animation)
        {
            animation.WrapMode = WrapMode.Once;
            animation.Play();
        }
        if (GetComponent<Animator>() is { } animator) Replay(animator, WrapMode.Once);
    }

    static void Replay(Animator animator, WrapMode mode)
    {
        var clip = animator.GetCurrentClip(0);
        if (clip == null) return;
        clip.WrapMode = mode;
        animator.Play(clip.Name, 0, 0f);
    }

    void SetChildrenActive(bool active)
    {
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.SetActive(active);
    }

    void Schedule(Action play)
    {
        Cancel();
        _pending = StartTask(After(delayTime, play));
    }

    void Cancel()
    {
        _pending?.Stop();
        _pending = null;
    }

    IEnumerator After(float seconds, Action play)
    {
        yield return new WaitForSeconds(seconds);
        _pending = null;
        play();
    }
}
