namespace Combat.Core;

// A reward gained in a battle; Op tells how it was gained (0 pick-up, 1 and 2 the extra drops on death).
public record struct RewardEntry(int Id, int Count, int Op);
