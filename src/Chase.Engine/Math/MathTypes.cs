global using Matrix4x4 = System.Numerics.Matrix4x4;
global using Quaternion = System.Numerics.Quaternion;
global using Vector2 = System.Numerics.Vector2;
global using Vector3 = System.Numerics.Vector3;
global using Vector4 = System.Numerics.Vector4;
