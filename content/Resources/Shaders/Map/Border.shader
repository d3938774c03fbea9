// Alliance borders. Solid build: uv3.y is 1 at the vertices on the territory's edge, so the colour
// fades inward from the edge. Line build: uv.y is 1 on the outer edge of a piece; uv2.x marks
// corner pieces and uv2.y dashed territories, whose pieces are cut into dashes along the world.
name: Map/Border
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
layout(location = 5) in vec2 inUV2;
uniform mat4 mvp;
uniform mat4 matModel;
out vec2 uv;
out vec2 marks;
out vec2 edge;
out vec4 color;
out vec3 world;
void main()
{
    uv = inUV;
    marks = inUV1;
    edge = inUV2;
    color = inColor;
    world = (matModel * vec4(inPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(inPosition, 1.0);
}
[fragment]
#version 330
in vec2 uv;
in vec2 marks;
in vec2 edge;
in vec4 color;
in vec3 world;
uniform vec4 _Color;
uniform float _Solid;       // 1 for the solid build, 0 for the line build
uniform float _DashLength;  // world units per dash and gap
out vec4 fragColor;
void main()
{
    float alpha;
    if (_Solid > 0.5)
        alpha = mix(0.25, 0.9, edge.y);
    else
    {
        alpha = smoothstep(0.35, 0.9, uv.y);
        if (marks.y > 0.5 && fract((world.x + world.z) / max(_DashLength, 0.1)) > 0.5) discard;
    }
    fragColor = vec4(color.rgb * _Color.rgb, color.a * alpha * _Color.a);
}
