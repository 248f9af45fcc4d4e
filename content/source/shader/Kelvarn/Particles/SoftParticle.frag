#version 330
in vec2 fragUv;
in vec2 fragUv2;
in vec3 fragNormal;
in vec3 fragPos;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _InvFade;
uniform sampler2D _CameraDepthTexture;
// From the camera's projection: x, y turn a depth value back into a distance; w is 1 for orthographic cameras.
uniform vec4 _CameraDepthParams;
out vec4 finalColor;

float distanceOf(float depth) {
    float z = depth * 2.0 - 1.0;
    return _CameraDepthParams.w > 0.5 ? (_CameraDepthParams.y - z) / _CameraDepthParams.x : _CameraDepthParams.y / (z + _CameraDepthParams.x);
}

void main() {
    vec4 c = texture(_MainTex, fragUv) * _Color * fragColor;
    // The camera's depth under this fragment: where the effect comes close to a surface it fades out, so it
    // meets the ground in a soft edge instead of a cut. Without a depth texture (white: far everywhere) nothing fades.
    float scene = texture(_CameraDepthTexture, gl_FragCoord.xy / vec2(textureSize(_CameraDepthTexture, 0))).r;
    if (scene < 1.0 && _CameraDepthParams.x != 0.0) {
        c.a *= clamp((distanceOf(scene) - distanceOf(gl_FragCoord.z)) * _InvFade, 0.0, 1.0);
    }
    finalColor = c;
}
