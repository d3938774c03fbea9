-- Entry module of the skill editor's tool mode (`--tool skill-editor --data DIR`): the battle-script
-- side the editor calls. It defines the enumeration tables the skill files name, loads a skill file
-- into SkillActionConfigMap, stands in for the battle (boxes at the line-up's places; what it got
-- is kept in EditorHBEntry.Received) and opens the editor.
local Log = CS.Ostrel.Util.OstrelLogger
local Vector3 = CS.System.Numerics.Vector3

HBEnums = {
  HBSkillTriggerType = { Caster = 0, SkillEffect1 = 1, SkillEffect2 = 2, SkillEffect3 = 3, SkillEffect4 = 4, BuffStatus = 5 },
  HBSkillActionType = { PlayAnimation = 0, PlayMove = 1, PlayRotation = 2, PlayAudio = 3, PlayEffect = 4, PlayDmage = 5,
    PlayBreakTurn = 6, PlayPostEffect = 7, PlayOpCamera = 8 },
  MoveType = { StablePos = 0, HitTargetPos = 1, Colume = 2, Row = 3, SelfPos = 4 },
  RotationType = { InitRotation = 0, TargetHero = 1 },
  CameraOpType = { FOV = 0, PlayAnimation = 1, CameraMove = 2 },
  CameraMoveType = { LookAtSelfPoint = 0, LookAtSelfModel = 1, LookAtTargetOne = 2, LookAtStablePos = 3, Row = 4, Colume = 5,
    CameraInitPostion = 6 },
}

SkillActionConfigMap = {}

-- Reads the skill's file again each time, so a saved edit is what the next battle plays.
function RequireSkillAction(skillType)
  local name = "HeroBattle/View/SkillActionConfig/" .. skillType
  package.loaded[name] = nil
  SkillActionConfigMap[skillType] = require(name)
end

EditorHBEntry = { Received = {} }

-- One box per place, made on first use: own places 11-16 in one row, enemy places 21-26 facing them.
local boxes = {}

local function showBoxes(places)
  for _, box in pairs(boxes) do box:SetActive(false) end
  for _, index in ipairs(places) do
    local box = boxes[index]
    if box == nil then
      local side, slot = index // 10, index % 10
      box = CS.Platform.GameObject("BattleBox_" .. index)
      box.Transform.Position = Vector3((slot - 3.5) * 2, 0, side == 1 and -3 or 3)
      boxes[index] = box
    end
    box:SetActive(true)
  end
end

function EditorHBEntry.StartBattleFromCS(battleText, downloaded)
  local places = {}
  for index in battleText:gmatch('"Index":(%-?%d+)') do places[#places + 1] = tonumber(index) end
  EditorHBEntry.Received[#EditorHBEntry.Received + 1] = { kind = "battle", text = battleText, downloaded = downloaded, places = places }
  showBoxes(places)
  Log.Log("EditorHBEntry: battle with " .. #places .. " heroes" .. (downloaded and " (downloaded)" or ""), false)
end

function EditorHBEntry.TestSimpleHeroLogic(heroTypes)
  local types = {}
  for i = 1, #heroTypes do types[i] = heroTypes[i] end
  EditorHBEntry.Received[#EditorHBEntry.Received + 1] = { kind = "logic", types = types }
  Log.Log("EditorHBEntry: logic test of " .. #types .. " heroes", false)
end

SceneManager = SceneManager or {}

function SceneManager.RunBattleEditor()
  return CS.Ostrel.Tools.SkillEdit.SkillEditorToolMode.OpenEditor()
end

SceneManager.RunBattleEditor()
