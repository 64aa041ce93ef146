/*
 * Picks whether ScrollView lets content leave its limits, springs it back or stops it there.
 */
namespace Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }
