// Unlit glow: the material colour times a global glow colour that the day-night tint sets by stage.
name: Ostrel/Glow
queue: Geometry
[vertex]
#version 330
layout(location = 0) in vec3 inPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(inPosition, 1.0); }
[fragment]
#version 330
uniform vec4 _Color;
uniform vec4 _LampGlow;
out vec4 fragColor;
void main() { fragColor = vec4(_Color.rgb * _LampGlow.rgb, 1.0); }
