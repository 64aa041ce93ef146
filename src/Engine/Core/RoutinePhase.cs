/*
 * Selects which RunPhase pass may resume a waiting routine.
 */
namespace Engine;

internal enum RoutinePhase { Normal, EndOfFrame }
