// A view of the dynamic fog mask's four channels in four panels: fog (r, top left, grey), edge
// (g, top right, green), newly revealed or the old edge (b, bottom left, blue) and the lasting
// edge (a, bottom right, amber). Panels fade in with "_LerpTime".
name: Fog/DynamicMaskView
queue: Geometry
blend: off
ztest: on
zwrite: on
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
uniform float _LerpTime;
out vec4 fragColor;
void main()
{
    vec2 panel = step(vec2(0.5), uv);           // (0, 1) is the top left panel
    vec2 local = fract(uv * 2.0);
    float gap = step(0.015, local.x) * step(local.x, 0.985) * step(0.015, local.y) * step(local.y, 0.985);
    vec4 m = texture(_MainTex, local);
    float v;
    vec3 tint;
    if (panel.y > 0.5) { v = panel.x < 0.5 ? m.r : m.g; tint = panel.x < 0.5 ? vec3(0.85) : vec3(0.2, 0.9, 0.3); }
    else { v = panel.x < 0.5 ? m.b : m.a; tint = panel.x < 0.5 ? vec3(0.25, 0.5, 1.0) : vec3(1.0, 0.75, 0.2); }
    vec3 c = mix(vec3(0.08, 0.09, 0.12), tint, v * clamp(_LerpTime, 0.0, 1.0));
    fragColor = vec4(c * gap, 1.0);
}
