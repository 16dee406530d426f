using Engine;

namespace Hypercasual.Effects;

/// <summary>The parts of a reward entity template: its layout rectangle and its flight settings.</summary>
public class RewardEntityComponents : Behaviour
{
    public RectLayout? _layoutRect;
    public RewardEntitySettings _settings = new();

    public RectLayout LayoutRect => _layoutRect is not null && _layoutRect.Alive ? _layoutRect : _layoutRect = SceneObject.GetOrAddComponent<RectLayout>();

    public RewardEntitySettings Settings => _settings ??= new RewardEntitySettings();
}
