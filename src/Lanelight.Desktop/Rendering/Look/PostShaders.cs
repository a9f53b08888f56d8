namespace Lanelight.Desktop.Rendering;

/// <summary>
/// The GLSL of the post-processing passes (OpenGL 3.3, fed by raylib's default vertex shader). Colour grading has no
/// formula here: the passes apply the affine map the engine computes (<see cref="Lanelight.Engine.ColorGradingSettings.Transform"/>),
/// the same one its <see cref="Lanelight.Engine.ColorGradingSettings.Apply"/> uses.
/// </summary>
internal static class PostShaders
{
    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        """;

    private const string Grading = """
        uniform vec3 gradeRed;     // the rows of the grading's affine map, and its offset
        uniform vec3 gradeGreen;
        uniform vec3 gradeBlue;
        uniform vec3 gradeOffset;
        vec3 Grade(vec3 c)
        {
            return max(vec3(dot(gradeRed, c), dot(gradeGreen, c), dot(gradeBlue, c)) + gradeOffset, 0.0);
        }
        """;

    /// <summary>
    /// Fast approximate anti-aliasing of the scene: where the brightness of neighbours changes sharply, the colour is
    /// blended along the edge. The scene texture has no multisampling, so this is what smooths its lines. Only the
    /// pixels within one of something drawn over the backdrop are smoothed (the world marks them in the alpha channel,
    /// see <see cref="WorldRenderer.MarkForeground"/>): the blend would pull the backdrop's stars of a pixel or two out
    /// into small crosses, and the backdrop has no hard edges to smooth.
    /// </summary>
    public const string Smooth = Header + """
        uniform vec2 sourceTexel;
        const float ReduceMin = 1.0 / 128.0;
        const float ReduceMul = 1.0 / 8.0;
        const float SpanMax = 8.0;
        const float ForegroundMark = 0.5 / 255.0;
        float Luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec4 centre = texture(texture0, uv);
            vec3 m = centre.rgb;
            vec4 nw = texture(texture0, uv + vec2(-1.0, -1.0) * sourceTexel);
            vec4 ne = texture(texture0, uv + vec2( 1.0, -1.0) * sourceTexel);
            vec4 sw = texture(texture0, uv + vec2(-1.0,  1.0) * sourceTexel);
            vec4 se = texture(texture0, uv + vec2( 1.0,  1.0) * sourceTexel);
            float foreground = max(centre.a, max(max(nw.a, ne.a), max(sw.a, se.a)));
            if (foreground < ForegroundMark)
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            float lumaNW = Luma(nw.rgb);
            float lumaNE = Luma(ne.rgb);
            float lumaSW = Luma(sw.rgb);
            float lumaSE = Luma(se.rgb);
            float lumaM = Luma(m);
            float lumaMin = min(lumaM, min(min(lumaNW, lumaNE), min(lumaSW, lumaSE)));
            float lumaMax = max(lumaM, max(max(lumaNW, lumaNE), max(lumaSW, lumaSE)));
            vec2 dir = vec2(-((lumaNW + lumaNE) - (lumaSW + lumaSE)), (lumaNW + lumaSW) - (lumaNE + lumaSE));
            float reduce = max((lumaNW + lumaNE + lumaSW + lumaSE) * 0.25 * ReduceMul, ReduceMin);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-SpanMax), vec2(SpanMax)) * sourceTexel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lumaB = Luma(b);
            finalColor = vec4((lumaB < lumaMin || lumaB > lumaMax) ? a : b, 1.0);
        }
        """;

    /// <summary>Graded brightness above the threshold, box-filtered down from the screen into the bloom texture.</summary>
    public const string BrightPass = Header + Grading + """
        uniform vec2 sourceTexel;
        uniform vec2 threshold;  // threshold, soft knee
        vec3 Highlight(vec2 uv)
        {
            vec3 c = Grade(texture(texture0, uv).rgb);
            float brightness = max(c.r, max(c.g, c.b));
            float knee = threshold.y;
            float soft = clamp(brightness - threshold.x + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee + 1e-5);
            return c * (max(soft, brightness - threshold.x) / max(brightness, 1e-5));
        }

        // Each tap is thresholded before the four are averaged, so thin bright lines still glow at a quarter of the size.
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = Highlight(uv + sourceTexel * vec2(-1.0, -1.0))
                   + Highlight(uv + sourceTexel * vec2( 1.0, -1.0))
                   + Highlight(uv + sourceTexel * vec2(-1.0,  1.0))
                   + Highlight(uv + sourceTexel * vec2( 1.0,  1.0));
            finalColor = vec4(c * 0.25, 1.0);
        }
        """;

    /// <summary>One direction of a separable Gaussian blur.</summary>
    public const string Blur = Header + """
        uniform vec2 tapStep;     // one texel in uv, along the pass
        // One more than the taps a side (PostProcessParameters.BlurTaps): the centre's.
        uniform float weights[11];
        uniform float offsets[11];
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = texture(texture0, uv).rgb * weights[0];
            for (int i = 1; i < 11; i++)
            {
                vec2 offset = tapStep * offsets[i];
                c += (texture(texture0, uv + offset).rgb + texture(texture0, uv - offset).rgb) * weights[i];
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Grading, bloom, chromatic aberration and vignette in one pass onto the screen, blended by the volume's weight.</summary>
    public const string Composite = Header + Grading + """
        uniform sampler2D bloomTexture;
        uniform float bloomIntensity;
        uniform float aberration;
        uniform vec2 screenSize;
        uniform vec4 vignette;    // intensity, smoothness, unused, unused
        uniform vec3 vignetteColor;
        uniform float weight;

        vec3 Processed(vec2 uv)
        {
            return Grade(texture(texture0, uv).rgb) + texture(bloomTexture, uv).rgb * bloomIntensity;
        }

        // Red and blue are each spread along the whole shift rather than moved by it: a point of a pixel or two (a far
        // star) then keeps one soft body with tinted edges instead of splitting into three dots that read as a cross.
        vec3 Aberrated(vec2 uv, vec2 shift)
        {
            vec3 middle = Processed(uv);
            int taps = int(clamp(ceil(length(shift * screenSize) / 1.5), 1.0, 8.0));
            float red = 0.0, blue = 0.0;
            for (int i = 1; i <= 8; i++)
            {
                if (i > taps) break;
                vec2 step = shift * (float(i) / float(taps));
                red += Processed(uv + step).r;
                blue += Processed(uv - step).b;
            }
            return vec3((middle.r + red) / float(taps + 1), middle.g, (middle.b + blue) / float(taps + 1));
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 fromCenter = uv - 0.5;
            vec3 plain = texture(texture0, uv).rgb;
            vec3 c;
            if (aberration > 0.0)
            {
                c = Aberrated(uv, fromCenter * aberration);
            }
            else
            {
                c = Processed(uv);
            }
            vec2 pixels = fromCenter * screenSize;
            float fromMiddle = length(pixels) / max(length(screenSize) * 0.5, 1.0);
            float darken = vignette.x * smoothstep(1.0 - vignette.y, 1.0, fromMiddle);
            c = mix(c, vignetteColor, darken);
            finalColor = vec4(mix(plain, c, weight), 1.0);
        }
        """;
}
