// Radial blur of a camera's image towards the centre: each pixel averages samples along the line to
// the centre, spread by _BlurWidth and mixed in by _BlurStrength (stronger away from the centre).
name: FX/RadialBlur
queue: Overlay
blend: off
ztest: off
zwrite: off
cull: off
[vertex]
#version 330
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec2 inUV;
uniform mat4 mvp;
out vec2 uv;
void main()
{
    uv = inUV;
    gl_Position = mvp * vec4(inPosition, 1.0);
}
[fragment]
#version 330
in vec2 uv;
uniform sampler2D _MainTex;
uniform float _BlurStrength;
uniform float _BlurWidth;
uniform float _imgHeight;
uniform float _imgWidth;
out vec4 fragColor;
const float samples[10] = float[](-0.08, -0.05, -0.03, -0.02, -0.01, 0.01, 0.02, 0.03, 0.05, 0.08);
void main()
{
    vec2 dir = vec2(0.5, 0.5) - uv;
    dir.x *= _imgWidth;
    dir.y *= _imgHeight;
    float dist = length(dir);
    dir = dist > 0.0 ? dir / dist : vec2(0.0);
    vec4 color = texture(_MainTex, uv);
    vec4 sum = color;
    for (int i = 0; i < 10; i++) sum += texture(_MainTex, uv + dir * samples[i] * _BlurWidth);
    sum /= 11.0;
    float t = clamp(dist * _BlurStrength, 0.0, 1.0);
    fragColor = mix(color, sum, t);
}
