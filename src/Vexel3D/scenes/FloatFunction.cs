namespace Vexel3D;

/// <summary>A source of one number, asked each time it is needed (a viewing distance, for instance).</summary>
public delegate float FloatFunction();
