-- Entry module of the resources editor's tool mode (`--tool resources-editor --data DIR`): opens the editor.
CS.ToolsProject.ResourcesEditor.ResourcesEditorToolMode.OpenEditor()
