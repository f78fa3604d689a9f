global using Vector3 = System.Numerics.Vector3;
global using Quaternion = System.Numerics.Quaternion;
