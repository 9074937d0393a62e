@echo off
rem Starts Coreline from the folder this file is in. Options go to the game: Coreline.cmd --help
"%~dp0Coreline.Desktop.exe" %*
