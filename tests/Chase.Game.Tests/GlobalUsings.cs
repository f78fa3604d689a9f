global using Chase.Game.Data;
global using Random = Chase.Engine.Random;
global using Vector2 = System.Numerics.Vector2;
global using Vector3 = System.Numerics.Vector3;
