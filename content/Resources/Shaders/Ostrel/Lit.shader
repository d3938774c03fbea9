// The world's lit surface: one directional light (Lambert), trilight or flat ambient, linear fog on view depth.
name: Ostrel/Lit
queue: Geometry
blend: off
ztest: on
zwrite: on
cull: back
tags: RenderType=Opaque
[vertex]
#version 330
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec2 inUV;
layout(location = 2) in vec3 inNormal;
layout(location = 3) in vec4 inColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matView;
out vec2 uv;
out vec4 color;
out vec3 worldNormal;
out float viewDepth;
void main()
{
    uv = inUV;
    color = inColor;
    worldNormal = transpose(inverse(mat3(matModel))) * inNormal;
    vec4 world = matModel * vec4(inPosition, 1.0);
    viewDepth = abs((matView * world).z);
    gl_Position = mvp * vec4(inPosition, 1.0);
}
[fragment]
#version 330
in vec2 uv;
in vec4 color;
in vec3 worldNormal;
in float viewDepth;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _LightColor0;
uniform vec4 _LightDir;
uniform float _AmbientMode;
uniform vec4 _AmbientSky;
uniform vec4 _AmbientEquator;
uniform vec4 _AmbientGround;
uniform vec4 _AmbientFlat;
uniform vec4 _FogColor;
uniform vec4 _FogParams; // start, end, on (1) or off (0)
out vec4 fragColor;
void main()
{
    vec3 n = normalize(worldNormal);
    vec3 ambient;
    if (_AmbientMode > 2.5) ambient = _AmbientFlat.rgb;
    else ambient = n.y >= 0.0 ? mix(_AmbientEquator.rgb, _AmbientSky.rgb, n.y) : mix(_AmbientEquator.rgb, _AmbientGround.rgb, -n.y);
    float lambert = max(dot(n, -normalize(_LightDir.xyz)), 0.0);
    vec4 albedo = texture(_MainTex, uv) * _Color * color;
    vec3 lit = albedo.rgb * (ambient + _LightColor0.rgb * lambert);
    float fog = _FogParams.z > 0.5 ? clamp((_FogParams.y - viewDepth) / max(_FogParams.y - _FogParams.x, 0.0001), 0.0, 1.0) : 1.0;
    fragColor = vec4(mix(_FogColor.rgb, lit, fog), albedo.a);
}
