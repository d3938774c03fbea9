// Ground tiles of the world map: the atlas cell of each quad, linear fog on view depth.
name: Map/Tiles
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
uniform mat4 matModel;
uniform mat4 matView;
out vec2 uv;
out float viewDepth;
void main()
{
    uv = inUV;
    viewDepth = abs((matView * (matModel * vec4(inPosition, 1.0))).z);
    gl_Position = mvp * vec4(inPosition, 1.0);
}
[fragment]
#version 330
in vec2 uv;
in float viewDepth;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _FogColor;
uniform vec4 _FogParams; // start, end, on (1) or off (0)
out vec4 fragColor;
void main()
{
    vec4 c = texture(_MainTex, uv) * _Color;
    if (_FogParams.z > 0.5)
        c.rgb = mix(_FogColor.rgb, c.rgb, clamp((_FogParams.y - viewDepth) / max(_FogParams.y - _FogParams.x, 1e-4), 0.0, 1.0));
    fragColor = c;
}
