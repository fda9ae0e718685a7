namespace LumoFruits;

/// <summary>The kind of a word piece; two props match when their kinds are equal.</summary>
public enum WordType
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
}

/// <summary>The three animations of an animated word piece.</summary>
public enum AnimationMode
{
    Idle = 0,
    Play = 1,
    End = 2,
}
