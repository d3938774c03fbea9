// A highlight patch over a block of fog cells: the pulsing "_TintColor" over the block, stronger
// on its fogged cells (b = 255 in the patch texture) and along the block's edge.
name: Fog/FogPatch
queue: 3110
blend: alpha
ztest: on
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
uniform vec4 _TintColor;
out vec4 fragColor;
void main()
{
    float fogged = texture(_MainTex, uv).b;
    float edge = min(min(uv.x, 1.0 - uv.x), min(uv.y, 1.0 - uv.y));
    float rim = 1.0 - smoothstep(0.0, 0.05, edge);
    float a = _TintColor.a * max(0.45 + 0.55 * fogged, rim);
    fragColor = vec4(min(_TintColor.rgb, vec3(1.0)), a);
}
