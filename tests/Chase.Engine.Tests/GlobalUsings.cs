global using Vector3 = System.Numerics.Vector3;
global using Vector2 = System.Numerics.Vector2;
global using Quaternion = System.Numerics.Quaternion;
