// Developer view: every opaque surface coloured by its world normal (x, y, z mapped from −1..1 to 0..1).
name: DevTests/Normals
queue: Geometry
blend: off
ztest: on
zwrite: on
cull: back
tags: RenderType=Opaque
[vertex]
#version 330
layout(location = 0) in vec3 inPosition;
layout(location = 2) in vec3 inNormal;
uniform mat4 mvp;
uniform mat4 matModel;
out vec3 worldNormal;
void main()
{
    worldNormal = transpose(inverse(mat3(matModel))) * inNormal;
    gl_Position = mvp * vec4(inPosition, 1.0);
}
[fragment]
#version 330
in vec3 worldNormal;
out vec4 fragColor;
void main()
{
    fragColor = vec4(normalize(worldNormal) * 0.5 + 0.5, 1.0);
}
