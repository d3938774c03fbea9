// Outline shell: the mesh pushed out along its normals by _ASEOutlineWidth and drawn in
// _ASEOutlineColor with front faces culled, so only the rim around the object shows.
name: Explore/Outline
queue: Geometry
blend: off
ztest: on
zwrite: on
cull: front
[vertex]
#version 330
layout(location = 0) in vec3 inPosition;
layout(location = 2) in vec3 inNormal;
uniform mat4 mvp;
uniform float _ASEOutlineWidth;
void main()
{
    gl_Position = mvp * vec4(inPosition + normalize(inNormal) * _ASEOutlineWidth, 1.0);
}
[fragment]
#version 330
uniform vec4 _ASEOutlineColor;
out vec4 fragColor;
void main() { fragColor = vec4(_ASEOutlineColor.rgb, 1.0); }
