#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
out vec2 fragUv;
// The effect camera's cover quad fills the screen whatever its place: its texture coordinates are its corners.
void main() {
    fragUv = vertexTexCoord;
    gl_Position = vec4(vertexTexCoord * 2.0 - 1.0, 0.0, 1.0);
}
