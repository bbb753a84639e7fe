namespace Ludo.Rules.Tests;
