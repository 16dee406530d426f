namespace Engine;

/// <summary>A directional light shining along its transform's forward.</summary>
public sealed class Light : Behaviour, IRenderListItem
{
    public Light() => RenderRegistry.Touch();

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels in world space (towards the lit surfaces).</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    int IRenderListItem.RenderListIndex { get; set; } = -1;

    internal override void OnEnabledInternal() => RenderRegistry.Lights.Add(this);

    internal override void OnDisabledInternal() => RenderRegistry.Lights.Remove(this);
}
