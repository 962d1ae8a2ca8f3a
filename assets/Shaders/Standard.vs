#version 330
// Positions and normals arrive in the object's space of the left-handed world; lighting is done
// in world space, and only the projection maps the result into GL's clip space.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

// The sun's map is an orthographic view, so a point's place in it is affine in the point: worked
// out per vertex, it interpolates exactly, and no pixel multiplies by the matrix.
uniform mat4 shadowMatrix;
uniform float shadowNormalOffset; // metres

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;
out vec3 fragLocalPosition;
out vec3 fragLocalNormal;
out vec3 fragShadowCoord;

void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = mat3(matNormal) * vertexNormal;
    fragLocalPosition = vertexPosition;
    fragLocalNormal = vertexNormal;
#ifdef SHADOWS_OFF
    fragShadowCoord = vec3(0.0);
#else
    // Pushing the point along its normal keeps lit surfaces from shadowing themselves.
    float len = length(fragNormal);
    vec3 n = len > 1e-4 ? fragNormal / len : vec3(0.0, 1.0, 0.0);
    vec4 s = shadowMatrix * vec4(fragPosition + n * shadowNormalOffset, 1.0);
    fragShadowCoord = s.xyz / s.w * 0.5 + 0.5;
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
