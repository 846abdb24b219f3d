namespace Combat.Spatial;

// While present the unit is indexed in the spatial grids each frame.
public struct SpatialQueryAgent { }
