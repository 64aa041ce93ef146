using Engine;
using Facetra.Game.Shared.Data;
using ZelUtil.Tween;

namespace Facetra.NumberGame;

/// <summary>
/// The scripted tutorial hand. Until its demonstrations are in, every step reports that it found
/// nothing to show, and the zoom demonstration ends at once.
/// </summary>
public class TutorialPlayer : Component
{
    [NonCopied] private NumberPlayEntity? playEntity;

    public void Bind(NumberPlayEntity _playEntity) => playEntity = _playEntity;

    public void Unbind() => playEntity = null;

    public void ZoomInOut(Action? _callback) => _callback?.Invoke();

    public TweenModel? PlayRemoveDrewLine() => null;

    public TweenModel? PlayDrawAnswerLine() => null;
}
