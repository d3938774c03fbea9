// The world map's fog of war: a cloud layer whose cover is the fog texture's blurred value (r),
// shaded by a slow value noise over the world, with up to eight march holes cut into it.
// _MarchUV1 … _MarchUV8 hold a hole's fog-texture coordinates in xy; _MarchToggle1 switches
// holes 1-4 on per component, _MarchToggle2 holes 5-8; _HoleRadius is in texture units.
name: Fog/WorldFog
queue: 3100
blend: alpha
ztest: on
zwrite: off
cull: off
[vertex]
#version 330
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec2 inUV;
uniform mat4 mvp;
uniform mat4 matModel;
out vec2 uv;
out vec2 world;
void main()
{
    uv = inUV;
    world = (matModel * vec4(inPosition, 1.0)).xz;
    gl_Position = mvp * vec4(inPosition, 1.0);
}
[fragment]
#version 330
in vec2 uv;
in vec2 world;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _MarchUV1;
uniform vec4 _MarchUV2;
uniform vec4 _MarchUV3;
uniform vec4 _MarchUV4;
uniform vec4 _MarchUV5;
uniform vec4 _MarchUV6;
uniform vec4 _MarchUV7;
uniform vec4 _MarchUV8;
uniform vec4 _MarchToggle1;
uniform vec4 _MarchToggle2;
uniform float _HoleRadius;
out vec4 fragColor;

float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

float noise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    vec2 s = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1, 0)), s.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), s.x), s.y);
}

// 1 outside the hole, falling to 0 at its centre; a hole that is off keeps 1.
float hole(vec4 at, float on)
{
    float r = max(_HoleRadius, 1e-4);
    return mix(1.0, smoothstep(r * 0.5, r, distance(uv, at.xy)), on);
}

void main()
{
    float cover = smoothstep(0.0, 0.85, texture(_MainTex, uv).r);
    cover *= hole(_MarchUV1, _MarchToggle1.x) * hole(_MarchUV2, _MarchToggle1.y) * hole(_MarchUV3, _MarchToggle1.z) * hole(_MarchUV4, _MarchToggle1.w);
    cover *= hole(_MarchUV5, _MarchToggle2.x) * hole(_MarchUV6, _MarchToggle2.y) * hole(_MarchUV7, _MarchToggle2.z) * hole(_MarchUV8, _MarchToggle2.w);
    float shade = 0.94 + 0.08 * (noise(world / 14.0) * 0.65 + noise(world / 5.0) * 0.35);
    fragColor = vec4(_Color.rgb * shade, _Color.a * cover);
}
