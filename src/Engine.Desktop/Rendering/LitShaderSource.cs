namespace Engine.Desktop.Rendering;

/// <summary>
/// GLSL sources of the lit mesh shader (core profile 3.30: the oldest version every driver we target accepts and
/// the newest llvmpipe is happy with). Per-instance model matrix, colour and emission come in as vertex
/// attributes at fixed locations, so one draw call covers every instance of a mesh whatever their colours.
/// </summary>
internal static class LitShaderSource
{
    public const int InstanceModelLocation = 8;
    public const int InstanceColorLocation = 12;
    public const int InstanceEmissionLocation = 13;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in vec4 instanceEmission;
        uniform mat4 viewProjection;
        out vec3 fragWorld;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        flat out vec4 fragEmission;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = mat3(instanceModel) * vertexNormal;
            fragColor = instanceColor;
            fragEmission = instanceEmission;
            gl_Position = viewProjection * world;
        }
        """;

    // Colour and emission are per instance, so they are not interpolated (flat): cheaper on software rasterisers.
    // instanceEmission.a = 1 marks an unlit material: its base colour is shown as is.
    public const string Fragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        flat in vec4 fragColor;
        flat in vec4 fragEmission;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 lit = fragColor.rgb * (ambientColor + lightColor * diffuse);
            vec3 rgb = mix(lit, fragColor.rgb, fragEmission.a) + fragEmission.rgb;
            float distanceToEye = length(fragWorld - cameraPosition);
            float fog = fogParams.z * clamp((distanceToEye - fogParams.x) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColor, fog), fragColor.a);
        }
        """;
}
