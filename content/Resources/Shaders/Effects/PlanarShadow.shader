// A mesh flattened onto a horizontal plane along the light: in the plane's frame each vertex slides
// along the light direction down to _PlaneHeight, and is drawn in _ShadowColor (alpha × _Intensity).
name: Effects/PlanarShadow
queue: Transparent
blend: alpha
ztest: on
zwrite: off
cull: off
[vertex]
#version 330
layout(location = 0) in vec3 inPosition;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 _World2Ground;
uniform mat4 _Ground2World;
uniform vec4 _LightDirection;
uniform float _PlaneHeight;
void main()
{
    vec4 world = matModel * vec4(inPosition, 1.0);
    vec3 ground = (_World2Ground * world).xyz;
    vec3 light = normalize((_World2Ground * vec4(_LightDirection.xyz, 0.0)).xyz);
    float k = light.y < -0.0001 ? (ground.y - _PlaneHeight) / -light.y : 0.0;
    vec3 onPlane = ground + light * k;
    onPlane.y = _PlaneHeight;
    // Back into the mesh's own space, so the draw's own matrix places it.
    gl_Position = mvp * (inverse(matModel) * (_Ground2World * vec4(onPlane, 1.0)));
}
[fragment]
#version 330
uniform vec4 _ShadowColor;
uniform float _Intensity;
out vec4 fragColor;
void main() { fragColor = vec4(_ShadowColor.rgb, _ShadowColor.a * _Intensity); }
