// Fog-of-war cells: the cell's colour, shaped by the atlas cell of its neighbour pattern (second
// texture coordinates) so the fog's edge follows the revealed area, with a repeated cloud texture.
name: Map/FogCell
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
layout(location = 4) in vec2 inUV1;
uniform mat4 mvp;
out vec2 uv;
out vec2 cell;
out vec4 color;
void main()
{
    uv = inUV;
    cell = inUV1;
    color = inColor;
    gl_Position = mvp * vec4(inPosition, 1.0);
}
[fragment]
#version 330
in vec2 uv;
in vec2 cell;
in vec4 color;
uniform sampler2D _MainTex;   // cloud texture, repeated per tile
uniform sampler2D _MaskTex;   // the pattern atlas: alpha is the fog's cover
uniform vec4 _Color;
out vec4 fragColor;
void main()
{
    float cover = texture(_MaskTex, cell).a;
    vec4 cloud = texture(_MainTex, fract(uv));
    fragColor = vec4(color.rgb * cloud.rgb * _Color.rgb, color.a * cover * _Color.a);
}
