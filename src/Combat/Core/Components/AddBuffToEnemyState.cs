namespace Combat.Core.Components;

// The hero's AddBuffToEnemy buffer may hold elements.
public struct AddBuffToEnemyState { }
