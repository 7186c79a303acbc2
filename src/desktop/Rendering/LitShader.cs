using System.Numerics;
using Raylib_cs;

namespace Convoy.Desktop;

/// <summary>
/// The one shader every mesh is drawn with: a sun, up to <see cref="MaxLocalLights"/> spot or point
/// lights, hemispheric ambient, a soft specular highlight, emission and exponential-squared fog.
/// Lighting happens in world space, so the mirroring view matrix does not affect it.
/// </summary>
internal sealed class LitShader : IDisposable
{
    public const int MaxLocalLights = 4;

    /// <summary>
    /// The vertex stage. A faceted mesh (FACETED defined) has no normals: the fragment stage takes each
    /// face's, and the colour, the same at a face's three corners, is handed on without interpolation.
    /// </summary>
    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;
        #ifdef FACETED
        flat out vec4 fragColor;
        #else
        in vec3 vertexNormal;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        #endif
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            #ifndef FACETED
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            #endif
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The same vertex stage for instanced draws: each instance brings its model matrix as an attribute and mvp is the view-projection.</summary>
    private const string InstancedVertexSource = """
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        #ifdef FACETED
        flat out vec4 fragColor;
        #else
        in vec3 vertexNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        #endif
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = vec3(world);
            #ifndef FACETED
            // The inverse transpose, up to scale, from cross products: cheaper per vertex than inverse().
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = normalize(cofactor * vertexNormal) * sign(dot(m[0], cofactor[0]));
            #endif
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>Inputs and normal of the fragment stage for meshes that bring their normals.</summary>
    private const string SmoothInputs = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        vec3 surfaceNormal() { return normalize(fragNormal); }
        """;

    /// <summary>
    /// For faceted meshes: the face's normal is the cross product of the position's slopes across the screen.
    /// The view flips handedness (the world is left-handed, OpenGL's eye space right-handed), so that
    /// product points away from the eye on every face drawn; turned round it is the outward normal.
    /// </summary>
    private const string FacetedInputs = """
        in vec3 fragPosition;
        flat in vec4 fragColor;
        vec3 surfaceNormal() { return -normalize(cross(dFdx(fragPosition), dFdy(fragPosition))); }
        """;

    private const string FragmentSource = """
        uniform vec4 albedo;
        uniform vec3 emission;
        uniform int unlit;
        uniform float shininess;
        uniform float specularStrength;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform int localCount;
        uniform vec4 localPosRange[4];
        uniform vec4 localDirType[4];
        uniform vec3 localColor[4];
        uniform vec2 localCone[4];
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;

        vec3 shade(vec3 n, vec3 v, vec3 l, vec3 radiance, inout vec3 spec)
        {
            float ndl = max(dot(n, l), 0.0);
            if (shininess > 0.0 && ndl > 0.0)
            {
                spec += radiance * pow(max(dot(n, normalize(l + v)), 0.0), shininess);
            }
            return radiance * ndl;
        }

        void main()
        {
            vec4 base = albedo * fragColor;
            vec3 color = base.rgb;
            if (unlit == 0)
            {
                vec3 n = surfaceNormal();
                vec3 v = normalize(viewPos - fragPosition);
                vec3 spec = vec3(0.0);
                vec3 light = ambient * (0.8 + 0.2 * n.y);
                light += shade(n, v, -normalize(sunDirection), sunColor, spec);
                for (int i = 0; i < localCount; i++)
                {
                    vec3 toLight = localPosRange[i].xyz - fragPosition;
                    float dist = length(toLight);
                    if (dist >= localPosRange[i].w)
                    {
                        // Out of range the light adds exactly nothing: skip its cone and highlight.
                        continue;
                    }

                    vec3 l = toLight / max(dist, 0.0001);
                    float fade = clamp(1.0 - pow(dist / max(localPosRange[i].w, 0.0001), 2.0), 0.0, 1.0);
                    fade *= fade;
                    if (localDirType[i].w > 0.5 && localDirType[i].w < 1.5)
                    {
                        fade *= smoothstep(localCone[i].x, localCone[i].y, dot(-l, normalize(localDirType[i].xyz)));
                    }
                    light += shade(n, v, l, localColor[i] * fade, spec);
                }
                color = base.rgb * light + spec * specularStrength;
            }
            color += emission;
            if (fogDensity > 0.0)
            {
                float d = length(viewPos - fragPosition) * fogDensity;
                color = mix(fogColor, color, exp(-d * d));
            }
            finalColor = vec4(color, base.a);
        }
        """;

    private readonly Vector4[] _posRange = new Vector4[MaxLocalLights];
    private readonly Vector4[] _dirType = new Vector4[MaxLocalLights];
    private readonly Vector3[] _color = new Vector3[MaxLocalLights];
    private readonly Vector2[] _cone = new Vector2[MaxLocalLights];
    private int _lights = -1;
    private readonly int _albedo;
    private readonly int _emission;
    private readonly int _unlit;
    private readonly int _shininess;
    private readonly int _specular;
    private readonly int _viewPos;
    private readonly int _ambient;
    private readonly int _sunDirection;
    private readonly int _sunColor;
    private readonly int _localCount;
    private readonly int _localPosRange;
    private readonly int _localDirType;
    private readonly int _localColor;
    private readonly int _localCone;
    private readonly int _fogColor;
    private readonly int _fogDensity;

    public LitShader(bool instanced = false, bool faceted = false)
    {
        var head = faceted ? "#version 330\n#define FACETED\n" : "#version 330\n";
        Shader = Raylib.LoadShaderFromMemory(
            head + (instanced ? InstancedVertexSource : VertexSource),
            head + (faceted ? FacetedInputs : SmoothInputs) + "\n" + FragmentSource);
        IsValid = Raylib.IsShaderValid(Shader);
        if (instanced && IsValid)
        {
            // raylib feeds the instances' matrices to the attribute at the model-matrix slot.
            unsafe
            {
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            }
        }

        _albedo = Loc("albedo");
        _emission = Loc("emission");
        _unlit = Loc("unlit");
        _shininess = Loc("shininess");
        _specular = Loc("specularStrength");
        _viewPos = Loc("viewPos");
        _ambient = Loc("ambient");
        _sunDirection = Loc("sunDirection");
        _sunColor = Loc("sunColor");
        _localCount = Loc("localCount");
        _localPosRange = Loc("localPosRange");
        _localDirType = Loc("localDirType");
        _localColor = Loc("localColor");
        _localCone = Loc("localCone");
        _fogColor = Loc("fogColor");
        _fogDensity = Loc("fogDensity");

        var material = Raylib.LoadMaterialDefault();
        material.Shader = Shader;
        Material = material;
    }

    public Shader Shader { get; }

    public bool IsValid { get; }

    /// <summary>The raylib material that carries the shader into DrawMesh; its own colours are unused.</summary>
    public Material Material { get; }

    public void SetFrame(in FrameLighting lighting)
    {
        Set(_viewPos, lighting.ViewPosition);
        Set(_ambient, lighting.Ambient);
        Set(_sunDirection, lighting.SunDirection);
        Set(_sunColor, lighting.SunColor);
        Set(_fogColor, lighting.FogColor);
        Draws.SetShaderValue(Shader, _fogDensity, lighting.FogDensity, ShaderUniformDataType.Float);
        _lights = -1;
        SetLights(lighting, FrameLighting.AllLights);
    }

    /// <summary>
    /// Hands the shader only the frame's local lights in <paramref name="mask"/>, in their order. The
    /// shader loops over every light it is given, pixel by pixel, even where one is out of range (a
    /// software rasteriser runs both sides of a branch); a light whose range reaches none of a draw's
    /// parts adds nothing there, so leaving it out changes no pixel and saves its cost.
    /// </summary>
    public void SetLights(FrameLighting lighting, int mask)
    {
        mask &= (1 << lighting.LocalCount) - 1;
        if (mask == _lights)
        {
            return;
        }

        _lights = mask;
        var count = 0;
        for (var i = 0; i < lighting.LocalCount; i++)
        {
            if ((mask & (1 << i)) != 0)
            {
                _posRange[count] = lighting.LocalPosRange[i];
                _dirType[count] = lighting.LocalDirType[i];
                _color[count] = lighting.LocalColor[i];
                _cone[count] = lighting.LocalCone[i];
                count++;
            }
        }

        Draws.SetShaderValue(Shader, _localCount, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            Draws.SetShaderValueV(Shader, _localPosRange, _posRange, ShaderUniformDataType.Vec4, count);
            Draws.SetShaderValueV(Shader, _localDirType, _dirType, ShaderUniformDataType.Vec4, count);
            Draws.SetShaderValueV(Shader, _localColor, _color, ShaderUniformDataType.Vec3, count);
            Draws.SetShaderValueV(Shader, _localCone, _cone, ShaderUniformDataType.Vec2, count);
        }
    }

    public void SetSurface(Platform.Material material)
    {
        var c = material.Color;
        Draws.SetShaderValue(Shader, _albedo, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        var e = material.Emission;
        Set(_emission, new Vector3(e.R, e.G, e.B) * e.A);
        Draws.SetShaderValue(Shader, _unlit, material.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        Draws.SetShaderValue(Shader, _shininess, Math.Max(0f, material.Shininess), ShaderUniformDataType.Float);
        Draws.SetShaderValue(Shader, _specular, Math.Clamp(material.Specular, 0f, 1f), ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        // The default material owns only the default texture, which raylib keeps; unload the shader alone.
        Raylib.UnloadShader(Shader);
    }

    private void Set(int loc, Vector3 value) => Draws.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec3);

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
}

/// <summary>Per-frame light values for the shader, gathered from the scene's lights.</summary>
internal sealed class FrameLighting
{
    /// <summary>A light mask with every local light in it.</summary>
    public const int AllLights = (1 << LitShader.MaxLocalLights) - 1;

    public Vector3 ViewPosition { get; set; }

    public Vector3 Ambient { get; set; }

    public Vector3 SunDirection { get; set; } = -Vector3.UnitY;

    public Vector3 SunColor { get; set; }

    public int LocalCount { get; set; }

    public Vector4[] LocalPosRange { get; } = new Vector4[LitShader.MaxLocalLights];

    public Vector4[] LocalDirType { get; } = new Vector4[LitShader.MaxLocalLights];

    public Vector3[] LocalColor { get; } = new Vector3[LitShader.MaxLocalLights];

    public Vector2[] LocalCone { get; } = new Vector2[LitShader.MaxLocalLights];

    public Vector3 FogColor { get; set; }

    public float FogDensity { get; set; }

    /// <summary>The local lights (bits, in order) whose range reaches into <paramref name="box"/> (world space).</summary>
    public int Reaching(Convoy.Platform.Bounds box)
    {
        var mask = 0;
        for (var i = 0; i < LocalCount; i++)
        {
            var light = LocalPosRange[i];
            var centre = new Vector3(light.X, light.Y, light.Z);
            var outside = Vector3.Max(Vector3.Abs(centre - box.Center) - box.Extents, Vector3.Zero);
            if (outside.LengthSquared() < light.W * light.W)
            {
                mask |= 1 << i;
            }
        }

        return mask;
    }
}
