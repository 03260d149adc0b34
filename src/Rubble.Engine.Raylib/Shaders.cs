/*
 * Holds the GLSL text for the three stages of a frame, which meet through textures and through
 * uniforms looked up by name, so renaming a uniform here also means changing the string that C#
 * looks up. The depth pair fills the shadow atlas in ShadowMaps.Render, and the lit pair then
 * samples that atlas, so the atlas must be drawn first. In the lit fragment shader, unlit surfaces
 * return before sun, shine and fog; for the rest fog is mixed in last, so it covers highlights
 * too. The post shader reads a finished image through texture0 and writes alpha 1.
 */
namespace Rubble.Engine.Raylib;

/// <summary>GLSL 330 sources of the renderer's shaders. Positions, normals and the sun are in our world space.</summary>
internal static class Shaders
{
    /// <summary>
    /// Sizes the per-cascade arrays in ShadowMaps, but the GLSL below repeats the 4 as a literal:
    /// in lightVP[4], tileRect[4], the loop in sunVisibility, and the vec4 uniforms that carry one
    /// cascade per component. A larger value therefore needs all of those changed together, as well
    /// as ShadowMaps.TileRect, whose layout is a 2 by 2 grid: cascade 3 gets offset (0.5, 0.5), and
    /// a cascade 4 would start at y = 1, outside the atlas. The cascade count in use must not
    /// exceed this value, since Fit indexes spans of this length.
    /// </summary>
    public const int MaxCascades = 4;

    /// <summary>
    /// Passes the world position on beside the clip position because the fragment shader needs it
    /// for cascade choice, shadow lookup, box mapping, reflections and fog. The normal is
    /// transformed with w = 0, so a translation in matNormal has no effect on it. It is normalised
    /// here and again per fragment, since interpolation shortens it: halfway between two unit
    /// normals 90 degrees apart the length is only about 0.71. The tiling factor affects only the
    /// mesh's own texture coordinates; with worldMapping on, the fragment shader ignores them and
    /// uses tileSize instead. Vertices already in world space, such as skinned ones, need an
    /// identity matModel.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 tiling;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * tiling;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // texture1 is the shadow atlas: cascade i occupies tileRect[i] (offset xy, size zw) of it.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform vec3 viewForward;
        uniform int cascadeCount;
        uniform vec4 cascadeEnds;
        uniform vec4 cascadeTexel;
        uniform mat4 lightVP[4];
        uniform vec4 tileRect[4];
        uniform vec2 atlasTexel;
        uniform float receiveShadows;
        uniform float unlit;
        uniform samplerCube probeMap;
        uniform float hasProbe;
        uniform float probeIntensity;
        uniform float smoothness;
        uniform float metallic;
        uniform float worldMapping;
        uniform vec2 tileSize;
        out vec4 finalColor;

        // Box mapping: the world position seen along the axis the surface faces most, upright on walls and
        // unmirrored from the front, in repeats of tileSize. Gradients come from the position, which is smooth
        // where the chosen axis changes, so mipmap selection stays right there.
        vec4 worldTexture(vec3 p, vec3 n) {
            vec3 a = abs(n);
            vec3 u, v;
            if (a.y >= a.x && a.y >= a.z) { u = vec3(1.0, 0.0, 0.0); v = vec3(0.0, 0.0, n.y >= 0.0 ? -1.0 : 1.0); }
            else if (a.x >= a.z) { u = vec3(0.0, 0.0, n.x >= 0.0 ? 1.0 : -1.0); v = vec3(0.0, -1.0, 0.0); }
            else { u = vec3(n.z >= 0.0 ? -1.0 : 1.0, 0.0, 0.0); v = vec3(0.0, -1.0, 0.0); }
            vec2 scale = 1.0 / tileSize;
            vec3 dx = dFdx(p), dy = dFdy(p);
            return textureGrad(texture0, vec2(dot(p, u), dot(p, v)) * scale,
                vec2(dot(dx, u), dot(dx, v)) * scale, vec2(dot(dy, u), dot(dy, v)) * scale);
        }

        float sunVisibility(vec3 pos, vec3 n) {
            if (receiveShadows < 0.5 || cascadeCount == 0) return 1.0;
            float depth = dot(pos - viewPos, viewForward);
            int c = -1;
            for (int i = 0; i < 4; i++) {
                if (i < cascadeCount && depth <= cascadeEnds[i]) { c = i; break; }
            }
            if (c < 0) return 1.0;
            vec4 lp = lightVP[c] * vec4(pos + n * cascadeTexel[c] * 1.5, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            vec2 uv = tileRect[c].xy + p.xy * tileRect[c].zw;
            vec2 lo = tileRect[c].xy + atlasTexel;
            vec2 hi = tileRect[c].xy + tileRect[c].zw - atlasTexel;
            float lit = 0.0;
            for (int x = -1; x <= 1; x++) {
                for (int y = -1; y <= 1; y++) {
                    float d = texture(texture1, clamp(uv + vec2(x, y) * atlasTexel, lo, hi)).r;
                    lit += (p.z - 0.0008 <= d) ? 1.0 : 0.0;
                }
            }
            return lit / 9.0;
        }

        // Shiny surfaces: the probe's picture of the surroundings in the mirror direction (the cube map lives in our
        // world mirrored in z), weighted by Schlick's Fresnel term, and the sun's highlight. Metals tint both with
        // their colour and lose their diffuse light.
        vec3 shine(vec3 diffuse, vec3 albedo, vec3 n, float visible) {
            vec3 v = normalize(viewPos - fragPosition);
            vec3 r = reflect(-v, n);
            vec3 env = hasProbe > 0.5 ? texture(probeMap, vec3(r.x, r.y, -r.z)).rgb * probeIntensity : ambient;
            vec3 f0 = mix(vec3(0.04), albedo, metallic);
            float grazing = pow(1.0 - max(dot(n, v), 0.0), 5.0);
            vec3 fresnel = (f0 + (max(vec3(smoothness), f0) - f0) * grazing) * mix(0.25, 1.0, smoothness);
            float highlight = pow(max(dot(r, -sunDir), 0.0), mix(8.0, 600.0, smoothness * smoothness)) * smoothness;
            return diffuse * (1.0 - metallic) * (1.0 - fresnel) + env * fresnel + sunColor * visible * highlight * f0 * 4.0;
        }

        void main() {
            vec3 n = normalize(fragNormal);
            vec4 texel = worldMapping > 0.5 ? worldTexture(fragPosition, n) : texture(texture0, fragTexCoord);
            vec4 base = texel * colDiffuse * fragColor;
            if (unlit > 0.5) { finalColor = base; return; }
            float ndl = max(dot(n, -sunDir), 0.0);
            float visible = ndl > 0.0 ? sunVisibility(fragPosition, n) : 0.0;
            vec3 color = base.rgb * (ambient + sunColor * ndl * visible);
            if (smoothness > 0.0 || metallic > 0.0) color = shine(color, base.rgb, n, visible);
            float fog = 1.0 - exp(-fogDensity * length(fragPosition - viewPos));
            finalColor = vec4(mix(color, fogColor, clamp(fog, 0.0, 1.0)), base.a);
        }
        """;

    /// <summary>
    /// Reads only the position, as depth needs nothing else. ShadowMaps looks up "mvp" once in its
    /// constructor, and DrawCaster sets it for each mesh to world * LightViewProjection[cascade],
    /// transposed for raylib. The lit fragment shader compares against this depth by projecting
    /// world positions with lightVP and mapping the result from -1..1 to 0..1, so both passes must
    /// use the same matrix for a cascade; otherwise shadows shift away from their casters. Any
    /// vertex movement added to the lit vertex shader has to be repeated here for the same reason.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The body is empty because the shadow framebuffer has no colour attachment: the depth test
    /// writes the rasterised depth by itself, and the lit shader reads it back from the red
    /// channel. No texture is sampled and nothing is discarded, so a caster with transparent texels
    /// still throws the shadow of its full triangles. Atlas texels that no caster covers keep the
    /// cleared depth of 1, which passes the lit shader's test p.z - 0.0008 &lt;= d for each p.z
    /// below 1, and so count as sunlit.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    // Fast approximate anti-aliasing, then colour grading and a vignette, each switched by a uniform.
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float fxaa;
        uniform float grade;
        out vec4 finalColor;

        const vec3 lumaWeights = vec3(0.299, 0.587, 0.114);

        vec3 antiAliased(vec2 uv) {
            vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 ne = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
            vec3 sw = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
            vec3 se = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
            vec3 m = texture(texture0, uv).rgb;
            float lNW = dot(nw, lumaWeights), lNE = dot(ne, lumaWeights), lSW = dot(sw, lumaWeights);
            float lSE = dot(se, lumaWeights), lM = dot(m, lumaWeights);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * (0.25 / 8.0), 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel * fxaa;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = dot(b, lumaWeights);
            return (lB < lMin || lB > lMax) ? a : b;
        }

        void main() {
            vec3 c = fxaa > 0.0 ? antiAliased(fragTexCoord) : texture(texture0, fragTexCoord).rgb;
            if (grade > 0.5) {
                float l = dot(c, lumaWeights);
                c = mix(vec3(l), c, 1.12);
                c = (c - 0.5) * 1.08 + 0.5;
                c *= vec3(1.03, 1.0, 0.96);
                float r = length(fragTexCoord - 0.5);
                c *= mix(1.0, smoothstep(0.85, 0.3, r), 0.35);
            }
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
