global using Quaternion = System.Numerics.Quaternion;
global using Vector3 = System.Numerics.Vector3;
