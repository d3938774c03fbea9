// The hero seen through walls: a flat tint with a rim, drawn after the hero's own pass (queue 2100
// by the material) without depth test or write, so it shows wherever the hero is hidden.
name: Explore/XRay
queue: 2100
blend: alpha
ztest: off
zwrite: off
cull: back
[vertex]
#version 330
layout(location = 0) in vec3 inPosition;
layout(location = 2) in vec3 inNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform vec4 _WorldSpaceCameraPos;
out float rim;
void main()
{
    vec3 world = (matModel * vec4(inPosition, 1.0)).xyz;
    vec3 n = normalize(mat3(matModel) * inNormal);
    rim = 1.0 - abs(dot(n, normalize(_WorldSpaceCameraPos.xyz - world)));
    gl_Position = mvp * vec4(inPosition, 1.0);
}
[fragment]
#version 330
in float rim;
uniform vec4 _XRayColor;
out vec4 fragColor;
void main()
{
    vec4 c = _XRayColor.a > 0.0 ? _XRayColor : vec4(0.35, 0.7, 1.0, 0.6);
    fragColor = vec4(c.rgb, c.a * (0.35 + 0.65 * rim));
}
