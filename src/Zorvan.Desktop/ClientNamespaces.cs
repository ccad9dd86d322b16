// The game's subsystems, one namespace each, seen from every file of this project.
global using Zorvan.Client.Backend;
global using Zorvan.Client.CharacterScreen;
global using Zorvan.Client.Chat;
global using Zorvan.Client.Content;
global using Zorvan.Client.Core;
global using Zorvan.Client.Developer;
global using Zorvan.Client.FirstCharacter;
global using Zorvan.Client.Inventory;
global using Zorvan.Client.Items;
global using Zorvan.Client.MainMenu;
global using Zorvan.Client.Match;
global using Zorvan.Client.Screens;
global using Zorvan.Client.Settings;
global using Zorvan.Client.Shop;
global using Zorvan.Client.Social;
global using Zorvan.Client.Title;
global using Zorvan.Client.Voice;
