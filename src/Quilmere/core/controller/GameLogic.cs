namespace game.controller;

/// <summary>An empty controller made at start-up with the others.</summary>
public class GameLogic : LogicBase
{
}
