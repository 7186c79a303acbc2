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
                for (int i = 0; i < LOCAL_LIGHTS; i++)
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
            #ifndef NO_FOG
            if (fogDensity > 0.0)
            {
                float d = length(viewPos - fragPosition) * fogDensity;
                color = mix(fogColor, color, exp(-d * d));
            }
            #endif
            finalColor = vec4(color, base.a);
        }
        """;

    private readonly Vector4[] _posRange = new Vector4[MaxLocalLights];
    private readonly Vector4[] _dirType = new Vector4[MaxLocalLights];
    private readonly Vector3[] _color = new Vector3[MaxLocalLights];
    private readonly Vector2[] _cone = new Vector2[MaxLocalLights];
    private int _lights = -1;
    private Uniform<Vector4> _albedo;
    private Uniform<Vector3> _emission;
    private Uniform<int> _unlit;
    private Uniform<float> _shininess;
    private Uniform<float> _specular;
    private Uniform<Vector3> _viewPos;
    private Uniform<Vector3> _ambient;
    private Uniform<Vector3> _sunDirection;
    private Uniform<Vector3> _sunColor;
    private Uniform<Vector3> _fogColor;
    private Uniform<float> _fogDensity;
    private readonly int _localCount;
    private readonly int _localPosRange;
    private readonly int _localDirType;
    private readonly int _localColor;
    private readonly int _localCone;

    /// <param name="lights">
    /// How many local lights the shader runs, fixed when it is built (0 to <see cref="MaxLocalLights"/>), or
    /// <see cref="AnyLights"/> for a loop over the count given at draw time. A software rasteriser runs a loop
    /// body for every pixel once more than the lights it has (the pass that finds the loop done), even with
    /// none; with the count built in, the loop is unrolled and a draw no light reaches runs none of it.
    /// </param>
    /// <param name="fog">False builds the shader without its fog: for frames with the fog off, where it would add nothing (and a software rasteriser would still run it for every pixel).</param>
    public LitShader(bool instanced = false, bool faceted = false, int lights = AnyLights, bool fog = true)
    {
        Lights = lights;
        var head = "#version 330\n" + (faceted ? "#define FACETED\n" : "") + (fog ? "" : "#define NO_FOG\n")
            + (lights == AnyLights ? "#define LOCAL_LIGHTS localCount\n" : $"#define LOCAL_LIGHTS {Math.Clamp(lights, 0, MaxLocalLights)}\n");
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

        _albedo = new(Loc("albedo"), ShaderUniformDataType.Vec4);
        _emission = new(Loc("emission"), ShaderUniformDataType.Vec3);
        _unlit = new(Loc("unlit"), ShaderUniformDataType.Int);
        _shininess = new(Loc("shininess"), ShaderUniformDataType.Float);
        _specular = new(Loc("specularStrength"), ShaderUniformDataType.Float);
        _viewPos = new(Loc("viewPos"), ShaderUniformDataType.Vec3);
        _ambient = new(Loc("ambient"), ShaderUniformDataType.Vec3);
        _sunDirection = new(Loc("sunDirection"), ShaderUniformDataType.Vec3);
        _sunColor = new(Loc("sunColor"), ShaderUniformDataType.Vec3);
        _fogColor = new(Loc("fogColor"), ShaderUniformDataType.Vec3);
        _fogDensity = new(Loc("fogDensity"), ShaderUniformDataType.Float);
        _localCount = Loc("localCount");
        _localPosRange = Loc("localPosRange");
        _localDirType = Loc("localDirType");
        _localColor = Loc("localColor");
        _localCone = Loc("localCone");

        var material = Raylib.LoadMaterialDefault();
        material.Shader = Shader;
        Material = material;
    }

    /// <summary>The lights count built into the shader, or <see cref="AnyLights"/>.</summary>
    public int Lights { get; }

    public const int AnyLights = -1;

    public Shader Shader { get; }

    public bool IsValid { get; }

    /// <summary>The raylib material that carries the shader into DrawMesh; its own colours are unused.</summary>
    public Material Material { get; }

    /// <summary>The frame whose lighting the shader was last given (see <see cref="SetFrame"/>).</summary>
    public int Frame { get; private set; } = -1;

    /// <summary>Hands the shader the frame's sun, ambient, eye and fog; values it already holds are not sent again.</summary>
    public void SetFrame(in FrameLighting lighting, int frame = -1)
    {
        Frame = frame;
        _viewPos.Set(Shader, lighting.ViewPosition);
        _ambient.Set(Shader, lighting.Ambient);
        _sunDirection.Set(Shader, lighting.SunDirection);
        _sunColor.Set(Shader, lighting.SunColor);
        _fogColor.Set(Shader, lighting.FogColor);
        _fogDensity.Set(Shader, lighting.FogDensity);

        // The lights move between frames: send them again at the next draw.
        _lights = -1;
        if (Lights == AnyLights)
        {
            SetLights(lighting, FrameLighting.AllLights);
        }
    }

    /// <summary>
    /// Hands the shader only the frame's local lights in <paramref name="mask"/>, in their order (for a
    /// shader with a built-in count, exactly that many). A light whose range reaches none of a draw's parts
    /// adds nothing there, so leaving it out changes no pixel and saves its cost.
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

        if (_localCount >= 0)
        {
            Draws.SetShaderValue(Shader, _localCount, count, ShaderUniformDataType.Int);
        }

        if (count > 0)
        {
            Draws.SetShaderValueV(Shader, _localPosRange, _posRange, ShaderUniformDataType.Vec4, count);
            Draws.SetShaderValueV(Shader, _localDirType, _dirType, ShaderUniformDataType.Vec4, count);
            Draws.SetShaderValueV(Shader, _localColor, _color, ShaderUniformDataType.Vec3, count);
            Draws.SetShaderValueV(Shader, _localCone, _cone, ShaderUniformDataType.Vec2, count);
        }
    }

    /// <summary>Hands the shader a material's surface; values it already holds (the same material as the last draw, as is common) are not sent again.</summary>
    public void SetSurface(Platform.Material material)
    {
        var c = material.Color;
        _albedo.Set(Shader, new Vector4(c.R, c.G, c.B, c.A));
        var e = material.Emission;
        _emission.Set(Shader, new Vector3(e.R, e.G, e.B) * e.A);
        _unlit.Set(Shader, material.Unlit ? 1 : 0);
        _shininess.Set(Shader, Math.Max(0f, material.Shininess));
        _specular.Set(Shader, Math.Clamp(material.Specular, 0f, 1f));
    }

    public void Dispose()
    {
        // The default material owns only the default texture, which raylib keeps; unload the shader alone.
        Raylib.UnloadShader(Shader);
    }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>One uniform of the program and the value last sent to it (a program keeps its uniforms between draws and frames).</summary>
    private struct Uniform<T>(int location, ShaderUniformDataType type)
        where T : unmanaged, IEquatable<T>
    {
        private T _value;
        private bool _sent;

        public void Set(Shader shader, T value)
        {
            if (location < 0 || (_sent && _value.Equals(value)))
            {
                return;
            }

            Draws.SetShaderValue(shader, location, value, type);
            _value = value;
            _sent = true;
        }
    }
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

    /// <summary>
    /// The local lights (bits, in order) that can light a point of <paramref name="box"/> (world space): its range
    /// reaches into the box and, for a spot, its cone does too. Outside the cone the shader's fade is exactly 0,
    /// so a light left out there changes no pixel.
    /// </summary>
    public int Reaching(Convoy.Platform.Bounds box)
    {
        var mask = 0;
        for (var i = 0; i < LocalCount; i++)
        {
            var light = LocalPosRange[i];
            var centre = new Vector3(light.X, light.Y, light.Z);
            var outside = Vector3.Max(Vector3.Abs(centre - box.Center) - box.Extents, Vector3.Zero);
            if (outside.LengthSquared() < light.W * light.W && (!IsSpot(i) || ConeMeets(i, box)))
            {
                mask |= 1 << i;
            }
        }

        return mask;
    }

    private bool IsSpot(int i) => LocalDirType[i].W is > 0.5f and < 1.5f;

    /// <summary>
    /// False when the sphere around the box lies wholly outside spot <paramref name="i"/>'s outer cone. The
    /// distance b·cos θ − a·sin θ (a along the axis, b off it) never exceeds the true distance to the cone, so
    /// the test never leaves out a light that reaches.
    /// </summary>
    private bool ConeMeets(int i, Convoy.Platform.Bounds box)
    {
        var d = new Vector3(LocalDirType[i].X, LocalDirType[i].Y, LocalDirType[i].Z);
        var length = d.Length();
        var cos = LocalCone[i].X;
        if (length < 1e-6f || cos <= 0f)
        {
            // No direction, or a cone of 180 degrees or more: it may reach anywhere in range.
            return true;
        }

        var apex = new Vector3(LocalPosRange[i].X, LocalPosRange[i].Y, LocalPosRange[i].Z);
        var v = box.Center - apex;
        var along = Vector3.Dot(v, d / length);
        var off = MathF.Sqrt(MathF.Max(0f, v.LengthSquared() - (along * along)));
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - (cos * cos)));
        var radius = box.Extents.Length();

        // A small margin for rounding: a light kept needlessly costs time, one dropped wrongly a pixel.
        return (off * cos) - (along * sin) <= radius + 0.01f + (1e-4f * v.Length());
    }
}
