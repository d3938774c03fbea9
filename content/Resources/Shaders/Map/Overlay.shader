// Flat overlays of the world map (resource areas, blocked tiles): vertex colour times the material
// colour and texture (repeated once per tile), drawn over the tiles without writing depth.
name: Map/Overlay
queue: Transparent
blend: alpha
ztest: on
zwrite: off
cull: off
[vertex]
#version 330
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec2 inUV;
layout(location = 3) in vec4 inColor;
uniform mat4 mvp;
out vec2 uv;
out vec4 color;
void main()
{
    uv = inUV;
    color = inColor;
    gl_Position = mvp * vec4(inPosition, 1.0);
}
[fragment]
#version 330
in vec2 uv;
in vec4 color;
uniform sampler2D _MainTex;
uniform vec4 _Color;
out vec4 fragColor;
void main() { fragColor = texture(_MainTex, fract(uv)) * color * _Color; }
