global using Flowerbed.Game.Puzzle.Generation;
