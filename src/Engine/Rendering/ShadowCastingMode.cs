/*
 * Splits static batches: StaticBatch never merges pieces whose modes differ.
 */
namespace Khiaban.Engine;

public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}
