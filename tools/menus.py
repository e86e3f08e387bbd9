#!/usr/bin/env python3
"""Writes the menus' retained UI: the templates UI_LevelCard, UI_LookCard, UI_CharacterBadge and
UI_Settings, and the menu block at the end of content/scenes/landing.json (from its marker
comment on; the scenery above it is left as it is). Run from anywhere:
    python3 tools/menus.py
Buttons and labels are single objects (image, text, button), so that a placement can set them;
"ru" gives a label its Russian text beside the English one.
"""
import json, os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
MARKER = "    // The panel menu: level cards, the characters and the ways into a game; the settings; the intro.\n"

def splice_landing(block):
    path = os.path.join(ROOT, "content", "scenes", "landing.json")
    s = open(path, encoding="utf-8").read()
    i = s.index(MARKER)
    inner = block.strip()[1:-1].strip("\n")
    open(path, "w", encoding="utf-8").write(s[:i] + MARKER + inner + "\n  ]\n}\n")

def rt(pos=(0,0), size=(100,40), amin=(0.5,0.5), amax=None, pivot=None):
    d={"type":"RectTransform","AnchoredPosition":list(pos),"SizeDelta":list(size)}
    if amin!=(0.5,0.5): d["AnchorMin"]=list(amin)
    am = amax if amax is not None else amin
    if am!=(0.5,0.5): d["AnchorMax"]=list(am)
    if pivot is not None: d["Pivot"]=list(pivot)
    return d
def stretch():
    return {"type":"RectTransform","AnchorMin":[0,0],"AnchorMax":[1,1],"SizeDelta":[0,0]}
def calls(*cs):
    out=[]
    for c in cs:
        t,m=c[0],c[1]
        d={"Target":t,"Method":m}
        if len(c)>2:
            a=c[2]
            if isinstance(a,bool): d["Argument"]="Bool"; d["BoolArgument"]=a
            elif isinstance(a,int): d["Argument"]="Int"; d["IntArgument"]=a
            elif isinstance(a,float): d["Argument"]="Float"; d["FloatArgument"]=a
            elif isinstance(a,str): d["Argument"]="String"; d["StringArgument"]=a
        out.append(d)
    return {"Calls":out}
def lang(ru, en):
    return {"type":"LanguageText","text":[ru,en]}
def text(name, value, pos=(0,0), size=(300,40), font=16, align="MiddleCenter", color=None, amin=(0.5,0.5), pivot=None, rich=True, id=None, extra=None, active=True, ru=None):
    t={"type":"Text","Value":value,"FontSize":font,"Alignment":align}
    if color: t["Color"]=color
    if not rich: t["RichText"]=False
    o={"name":name,"components":[rt(pos,size,amin,pivot=pivot),t]+([lang(ru,value)] if ru else [])+(extra or [])}
    if id: o["id"]=id
    if not active: o["active"]=False
    return o
def button(name, label, click, pos=(0,0), size=(220,46), font=18, color="#2A2E36E8", amin=(0.5,0.5), pivot=None, id=None, extra=None, textcolor="#F0F0F0", ru=None):
    o={"name":name,"components":[rt(pos,size,amin,pivot=pivot),
        {"type":"Image","Color":color},
        {"type":"Text","Value":label,"FontSize":font,"Alignment":"MiddleCenter","Color":textcolor},
        {"type":"Button","HighlightedColor":"#C8D2E6","OnClick":click} if click else {"type":"Button","HighlightedColor":"#C8D2E6"}]+([lang(ru,label)] if ru else [])+(extra or [])}
    if id: o["id"]=id
    return o
def image(name, color, pos=(0,0), size=(100,100), amin=(0.5,0.5), pivot=None, children=None, id=None, extra=None, active=True, raycast=True):
    im={"type":"Image","Color":color}
    if not raycast: im["RaycastTarget"]=False
    o={"name":name,"components":[rt(pos,size,amin,pivot=pivot),im]+(extra or [])}
    if children: o["children"]=children
    if id: o["id"]=id
    if not active: o["active"]=False
    return o
def field(name, id, textid, pos, size, placeholder, limit=0, ru=None):
    f={"type":"InputField","TextComponent":"@"+textid,"Placeholder":"@"+textid+"Hint"}
    if limit: f["CharacterLimit"]=limit
    return {"name":name,"id":id,"components":[rt(pos,size),{"type":"Image","Color":"#1A1D23F2"},f],
      "children":[
        {"name":"Text","id":textid,"components":[{"type":"RectTransform","AnchorMin":[0,0],"AnchorMax":[1,1],"SizeDelta":[-20,0]},{"type":"Text","Value":"","FontSize":18,"Alignment":"MiddleLeft","RichText":False}]},
        {"name":"Hint","id":textid+"Hint","components":[{"type":"RectTransform","AnchorMin":[0,0],"AnchorMax":[1,1],"SizeDelta":[-20,0]},{"type":"Text","Value":placeholder,"FontSize":18,"Alignment":"MiddleLeft","Color":"#FFFFFF66"}]+([lang(ru,placeholder)] if ru else [])}]}
def panel(name, id, children, before=None, active=False, extra=None):
    p={"type":"PanelInstance"}
    if before: p["PanelBefore"]="@"+before
    o={"name":name,"id":id,"active":active,"components":[stretch(),p]+(extra or []),"children":children}
    return o

def compact(o, ind=0):
    """Objects one key a line; each component on one line."""
    sp='  '*ind
    if isinstance(o,list):
        if all(isinstance(x,dict) and ('components' in x or 'template' in x or 'name' in x) for x in o):
            return '[\n'+',\n'.join(sp+'  '+compact(x,ind+1) for x in o)+'\n'+sp+']'
        return json.dumps(o,ensure_ascii=False)
    if isinstance(o,dict) and ('components' in o or 'children' in o):
        parts=[]
        for k,v in o.items():
            if k=='components':
                parts.append(sp+'  "components": [\n'+',\n'.join(sp+'    '+json.dumps(c,ensure_ascii=False) for c in v)+'\n'+sp+'  ]')
            elif k=='children':
                parts.append(sp+'  "children": '+compact(v,ind+1))
            else:
                parts.append(sp+'  '+json.dumps(k)+': '+json.dumps(v,ensure_ascii=False))
        return '{\n'+',\n'.join(parts)+'\n'+sp+'}'
    return json.dumps(o,ensure_ascii=False)

def slider(name, id, pos, size, lo, hi, whole, calls_, value=None):
    sl={"type":"Slider","MinValue":lo,"MaxValue":hi,"WholeNumbers":whole,"value":value if value is not None else hi,"FillRect":"@"+id+"Fill","HandleRect":"@"+id+"Handle","OnValueChanged":calls_}
    return {"name":name,"id":id,"components":[rt(pos,size),{"type":"Image","Color":"#1A1D23F2"},sl],
      "children":[
        {"name":"Fill","id":id+"Fill","components":[{"type":"RectTransform","AnchorMin":[0,0],"AnchorMax":[0.5,1],"SizeDelta":[0,0]},{"type":"Image","Color":"#5A7A9AE8","RaycastTarget":False}]},
        {"name":"Handle","id":id+"Handle","components":[{"type":"RectTransform","AnchorMin":[0.5,0],"AnchorMax":[0.5,1],"SizeDelta":[12,6]},{"type":"Image","Color":"#F0F0F0","RaycastTarget":False}]}]}

T=os.path.join(ROOT,'content','templates')+os.sep
def dump(path, obj, comment):
    s=compact(obj)
    s=s[0]+"\n  // "+comment+s[1:]
    open(path,'w',encoding='utf-8').write(s+"\n")

# Level card: picks its level on a click.
card={"id":"card","components":[rt((0,0),(220,160)),{"type":"Image","Color":"#161A22E6"},
  {"type":"Button","HighlightedColor":"#C8D2E6","OnClick":calls(("@card","Select"))},
  {"type":"GUILevelPresetSelector","Icon":"@icon","Name":"@name","Detail":"@detail","SelectedMark":"@mark"}],
  "children":[
    image("Selected","#F2C46B",(0,0),(220,4),amin=(0.5,0),pivot=(0.5,0),id="mark",active=False,raycast=False),
    {"name":"Icon","id":"icon","components":[rt((0,-14),(56,56),amin=(0.5,1),pivot=(0.5,1)),{"type":"RawImage","RaycastTarget":False}]},
    text("Name","",(0,-76),(200,28),font=20,amin=(0.5,1),pivot=(0.5,1),id="name"),
    text("Detail","",(0,-104),(200,48),font=13,align="UpperCenter",color="#C8CDD6",amin=(0.5,1),pivot=(0.5,1),id="detail"),
  ]}
dump(T+'UI_LevelCard.json',card,"A level card of the panel menu; the placement gives its level.")

look={"id":"look","components":[rt((0,0),(150,200),amin=(0,0.5)),{"type":"Image","Color":"#161A22E6"},
  {"type":"Button","HighlightedColor":"#C8D2E6","OnClick":calls(("@look","Select"))},
  {"type":"GUICharacterPreset","GUIImage":"@icon","Name":"@name"}],
  "children":[
    {"name":"Icon","id":"icon","components":[rt((0,-16),(110,110),amin=(0.5,1),pivot=(0.5,1)),{"type":"RawImage","RaycastTarget":False}]},
    text("Name","",(0,16),(140,40),font=20,amin=(0.5,0),pivot=(0.5,0),id="name"),
  ]}
dump(T+'UI_LookCard.json',look,"One look of the look strip; the strip fills in the look.")

badge={"id":"badge","components":[rt((0,0),(440,76),amin=(0.5,1),pivot=(0.5,1)),{"type":"Image","Color":"#161A22E6"},
  {"type":"Button","HighlightedColor":"#C8D2E6","OnClick":calls(("@badge","PlayThisCharacter"))},
  {"type":"CharacterBadge","GUIImage":"@icon","GUIName":"@name","GUIType":"@kind","SelectedMark":"@mark","ConfirmDelete":"@confirm"}],
  "children":[
    image("Selected","#F2C46B",(0,0),(5,76),amin=(0,0.5),pivot=(0,0.5),id="mark",active=False,raycast=False),
    {"name":"Icon","id":"icon","components":[rt((14,0),(60,60),amin=(0,0.5),pivot=(0,0.5)),{"type":"RawImage","RaycastTarget":False}]},
    # Names are shown as typed, never as markup.
    text("Name","",(88,10),(250,30),font=20,align="MiddleLeft",amin=(0,0.5),pivot=(0,0.5),rich=False,id="name"),
    text("Kind","",(88,-16),(250,24),font=14,align="MiddleLeft",color="#C8CDD6",amin=(0,0.5),pivot=(0,0.5),id="kind"),
    button("Delete","X",calls(("@badge","AskDelete")),(-12,0),(40,40),font=18,color="#5A2A2AE8",amin=(1,0.5),pivot=(1,0.5)),
    image("Confirm","#20242CF8",(0,0),(200,76),amin=(1,0.5),pivot=(1,0.5),id="confirm",active=False,children=[
      text("Ask","Delete?",(10,0),(80,40),font=16,align="MiddleLeft",amin=(0,0.5),pivot=(0,0.5),ru="Удалить?"),
      button("Yes","Yes",calls(("@badge","Delete")),(-62,0),(50,40),font=16,color="#8A2A2AE8",amin=(1,0.5),pivot=(1,0.5),ru="Да"),
      button("No","No",calls(("@badge","CancelDelete")),(-8,0),(50,40),font=16,amin=(1,0.5),pivot=(1,0.5),ru="Нет"),
    ]),
  ]}
dump(T+'UI_CharacterBadge.json',badge,"A stored character on the character panel: choose it, or delete it after a second click.")

# ---- the landing scene's menu ---------------------------------------------------------------
M="@menu"
levels=[("house","The House","Sneak through the Hollen's house and get out alive.","icon(H,#4A3C34,#F2C46B)",
         "Дом","Проберитесь через дом Холлена и выберитесь живым."),
        ("sandbox","Sandbox","Build, gather and play freely.","icon(S,#3F5A36,#FFFFFF)",
         "Песочница","Стройте, собирайте и играйте свободно."),
        ("zombieland","Zombie Land","Survive the dead with what you find.","icon(Z,#3A2A2A,#9FD06B)",
         "Земля зомби","Выживите среди мертвецов с тем, что найдёте."),
        ("training","Death Match","Two teams, one arena.","icon(D,#2F4A7A,#FFFFFF)",
         "Бой насмерть","Две команды, одна арена."),
        ("aidemo","Waypoint Demo","Send an agent along the route you choose.","icon(W,#2A3A4A,#F2A03A)",
         "Демо маршрутов","Отправьте агента по маршруту, который выберете.")]
cards=[]
for i,(scene,name,detail,icon,name_ru,detail_ru) in enumerate(levels):
    cards.append({"name":"Card "+scene,"template":"UI_LevelCard","components":[
        {"type":"RectTransform","AnchoredPosition":[-120*(len(levels)-1)+240*i,70]},
        {"type":"GUILevelPresetSelector","Level":{"LevelName":name,"Detail":detail,"SceneName":scene,"Icon":"texture:"+icon},
         "RussianName":name_ru,"RussianDetail":detail_ru}]})

main=panel("Main","pMain",[
    text("Title","HOLLEN",(0,-36),(600,80),font=64,amin=(0.5,1),pivot=(0.5,1)),
    text("Subtitle","Choose a level",(0,170),(400,30),font=18,color="#C8CDD6",ru="Выберите уровень"),
    *cards,
    text("Playing as","",(0,-40),(600,30),font=18,color="#F2C46B",rich=False,id="playingAs"),
    button("Play","Play",calls((M,"StartSinglePlayer")),(0,-100),(280,56),font=24,color="#3A5A3AE8",ru="Играть"),
    button("Host","Host a game",calls((M,"UseMasterServer",True),(M,"StartNetworkGame")),(-400,-180),(150,44),font=16,ru="Создать игру"),
    button("Join","Join a game",calls((M,"OpenPanelByName","Join")),(-240,-180),(150,44),font=16,ru="Подключиться"),
    button("Characters","Characters",calls((M,"OpenPanelByName","LoadCharacter")),(-80,-180),(150,44),font=16,ru="Персонажи"),
    button("Settings button","Settings",calls(("@settings","OpenPanelByName","Settings")),(80,-180),(150,44),font=16,ru="Настройки"),
    button("Classic","Classic menu",calls((M,"OpenScene","mainmenu")),(240,-180),(150,44),font=16,ru="Старое меню"),
    button("Quit","Quit",calls((M,"ExitGame")),(400,-180),(150,44),font=16,ru="Выход"),
], active=True)

chars=panel("LoadCharacter","pChars",[
    text("Title","Your characters",(0,-36),(600,60),font=40,amin=(0.5,1),pivot=(0.5,1),ru="Ваши персонажи"),
    {"name":"List","id":"list","components":[rt((-170,-10),(460,380)),{"type":"Image","Color":"#0C0D1099"},{"type":"RectMask"},
        {"type":"ScrollRect","Content":"@badges","Horizontal":False}],
     "children":[{"name":"Badges","id":"badges","components":[rt((0,-10),(440,76),amin=(0.5,1),pivot=(0.5,1))]}]},
    {"name":"Look","id":"currentIcon","components":[rt((260,100),(120,120)),{"type":"RawImage","RaycastTarget":False}]},
    text("Name","",(260,20),(300,34),font=24,rich=False,id="currentName"),
    button("New","New character",calls((M,"OpenPanelByName","Looks")),(260,-40),(240,46),ru="Новый персонаж"),
    button("Enter","Enter world",calls((M,"EnterWorld")),(260,-104),(240,56),font=22,color="#3A5A3AE8",ru="Войти в мир"),
    button("Back","Back",calls((M,"CancelGame")),(260,-168),(240,46),ru="Назад"),
], before="pMain", extra=[{"type":"CharactersBadgesRefresher","characterCreator":M}])

looks=panel("Looks","pLooks",[
    text("Title","Pick a look",(0,-36),(600,60),font=40,amin=(0.5,1),pivot=(0.5,1),ru="Выберите облик"),
    {"name":"View","id":"view","components":[rt((0,30),(1000,220)),{"type":"RectMask"}],
     "children":[{"name":"Strip","id":"strip","components":[rt((0,0),(1000,220),amin=(0,0.5),pivot=(0,0.5))]}]},
    text("Description","",(0,-110),(700,40),font=18,color="#C8CDD6",id="lookDesc"),
    button("Back","Back",calls((M,"OpenPreviousPanel")),(0,-190),(220,46),ru="Назад"),
], before="pChars", extra=[{"type":"GUICharacterPresetLoader","CharacterPresetPrefab":"template:UI_LookCard","Canvas":"@strip","View":"@view","Description":"@lookDesc"}])

newc=panel("NewCharacter","pNew",[
    text("Title","Name your character",(0,-36),(600,60),font=40,amin=(0.5,1),pivot=(0.5,1),ru="Назовите персонажа"),
    field("Name","nameInput","nameText",(0,40),(360,50),"Type a name",limit=32,ru="Введите имя"),
    text("Message","",(0,-10),(500,30),font=16,color="#FF8A7A",id="nameMessage"),
    button("Create","Create",calls((M,"CreateCharacter")),(0,-70),(240,52),font=22,color="#3A5A3AE8",ru="Создать"),
    button("Back","Back",calls((M,"OpenPreviousPanel")),(0,-134),(240,46),ru="Назад"),
], before="pLooks")

join=panel("Join","pJoin",[
    text("Title","Join a game",(0,-36),(600,60),font=40,amin=(0.5,1),pivot=(0.5,1),ru="Подключение к игре"),
    text("IP label","Address",(-210,70),(120,46),font=18,align="MiddleRight",ru="Адрес"),
    field("Address","addressInput","addressText",(40,70),(340,46),"127.0.0.1"),
    text("Port label","Port",(-210,14),(120,46),font=18,align="MiddleRight",ru="Порт"),
    field("Port","portInput","portText",(40,14),(340,46),"25000",limit=5),
    button("Connect","Connect",calls((M,"ConnectIP")),(0,-60),(240,52),font=22,color="#3A5A3AE8",ru="Подключиться"),
    button("Back","Back",calls((M,"OpenPreviousPanel")),(0,-124),(240,46),ru="Назад"),
], before="pMain")

conn=panel("Connecting","pConn",[
    text("Starting","Starting...",(0,60),(600,50),font=30,ru="Запуск..."),
    text("Connecting","Connecting to server..",(0,10),(600,40),font=20,color="#C8CDD6",id="connecting",active=False,ru="Подключение к серверу.."),
    button("Cancel","Cancel",calls((M,"ConnectingDeny")),(0,-60),(220,46),ru="Отмена"),
], before="pMain")

menu=[
  {"id":"menu","name":"Main Menu","components":[
     {"type":"MainMenuManager","SceneStart":"sandbox","CharacterName":"@playingAs","loading":"@connecting","Panels":"@menuPanels",
      "AddressInput":"@addressInput","PortInput":"@portInput"},
     {"type":"CharacterCreatorCanvas","BadgePrefab":"template:UI_CharacterBadge","BadgeList":"@badges","NameInput":"@nameInput",
      "Message":"@nameMessage","CurrentName":"@currentName","CurrentIcon":"@currentIcon"}]},
  {"id":"menuPanels","name":"MenuCanvas","components":[{"type":"Canvas","SortOrder":10},stretch(),{"type":"PanelsManager","StartPanel":"Main","EscapeCloses":False}],
   "children":[main,chars,looks,newc,join,conn]},
]

# ---- the settings panel, placed in every scene that plays or shows a menu ------------------
S="@root"; P="@panel"
def row_label(name, en, ru, y, x=-250):
    return text(name, en, (x, y), (200, 36), font=16, align="MiddleLeft", ru=ru)
left_x=-190; ctl_x=-10
rows=[]
y0=170
rows += [row_label("Sensitivity label","Mouse sensitivity","Чувствительность мыши",y0),
         slider("Sensitivity","sens",(-30,y0),(160,18),1,5,True,{"Calls":[{"Target":S,"Method":"Sensitivity","Argument":"Dynamic"}]},value=3)]
rows += [row_label("Invert label","Invert mouse","Инверсия мыши",y0-44),
         button("Invert","OFF",calls((P,"ToggleInvertY")),(-30,y0-44),(160,34),font=16,id="invertText")]
rows += [row_label("Fov label","Field of view","Поле зрения",y0-88),
         slider("Fov","fov",(-50,y0-88),(120,18),50,100,True,{"Calls":[{"Target":P,"Method":"SetFieldOfView","Argument":"Dynamic"}]},value=60),
         text("Fov value","60",(40,y0-88),(40,30),font=16,id="fovText")]
for i,(nm,en,ru,m) in enumerate([("Master","Master volume","Общая громкость","SetMasterVolume"),("Music","Music","Музыка","SetMusicVolume"),("Effects","Effects","Эффекты","SetEffectsVolume")]):
    y=y0-132-44*i
    rows += [row_label(nm+" label",en,ru,y), slider(nm,nm.lower()+"Vol",(-30,y),(160,18),0,1,False,{"Calls":[{"Target":P,"Method":m,"Argument":"Dynamic"}]})]
rows += [row_label("Quality label","Quality","Качество",y0-264),
         {"name":"Quality","id":"quality","components":[rt((-30,y0-264),(160,34)),{"type":"Image","Color":"#1A1D23F2"},
            {"type":"Dropdown","CaptionText":"@qualityCaption","OnValueChanged":{"Calls":[{"Target":S,"Method":"SetQuality"}]}}],
          "children":[{"name":"Caption","id":"qualityCaption","components":[{"type":"RectTransform","AnchorMin":[0,0],"AnchorMax":[1,1],"SizeDelta":[-16,0]},{"type":"Text","Value":"","FontSize":16,"Alignment":"MiddleLeft"}]}]}]
rows += [row_label("Fullscreen label","Fullscreen","Полный экран",y0-308),
         button("Fullscreen","OFF",calls((P,"ToggleFullscreen")),(-30,y0-308),(160,34),font=16,id="fullscreenText")]
rows += [row_label("Counter label","FPS counter","Счётчик FPS",y0-352),
         button("Counter","OFF",calls((S,"Showfps")),(-30,y0-352),(160,34),font=16,id="fpsSwitch")]
rows += [row_label("Captions label","Sound captions","Субтитры звуков",y0-396),
         button("Captions","OFF",calls((P,"ToggleCaptions")),(-30,y0-396),(160,34),font=16,id="captionsText")]
# Right column: language and keys.
rx=190
rows += [text("Language label","Language","Язык",(rx-40,y0),(120,36),font=16,align="MiddleLeft") if False else text("Language label","Language",(rx-30,y0),(120,36),font=16,align="MiddleLeft",ru="Язык"),
         button("Russian","Русский",calls((S,"RussianLanguage")),(rx+65,y0),(90,34),font=15),
         button("English","English",calls((S,"EnglishLanguage")),(rx+160,y0),(90,34),font=15)]
rows += [text("Keys label","Keys",(rx+60,y0-44),(300,30),font=18,ru="Клавиши")]
keys=[("Forward","Вперёд"),("Back","Назад"),("Left","Влево"),("Right","Вправо"),("Jump","Прыжок"),("Use","Использовать"),("Inventory","Инвентарь")]
keyids=[]
for i,(en,ru) in enumerate(keys):
    y=y0-84-36*i
    rows += [text(en+" key label",en,(rx-30,y),(140,32),font=15,align="MiddleLeft",ru=ru),
             button(en+" key","-",calls((P,"Rebind",i)),(rx+135,y),(150,30),font=15,id="key"+str(i))]
    keyids.append("@key"+str(i))
rows += [text("Key message","",(rx+60,y0-344),(340,40),font=14,color="#F2C46B",id="keyMessage")]
rows += [button("Defaults","Reset to defaults",calls((P,"ResetToDefaults")),(-250,-272),(220,40),font=16,ru="Сбросить настройки"),
         button("Everything","Reset everything",calls((S,"AskDeletePrefs")),(0,-272),(220,40),font=16,color="#5A2A2AE8",ru="Сбросить всё"),
         button("Close","Close",calls((S,"DisableAllPanels")),(250,-272),(220,40),font=16,ru="Закрыть"),
         image("Confirm","#20242CF8",(0,-272),(740,56),id="confirmReset",active=False,children=[
            text("Ask","Reset every setting, the language and the name? Characters stay.",(-130,0),(460,40),font=15,ru="Сбросить все настройки, язык и имя? Персонажи останутся."),
            button("Yes","Yes",calls((S,"DeletePrefs")),(170,0),(90,40),font=16,color="#8A2A2AE8",ru="Да"),
            button("No","No",calls((S,"CancelDeletePrefs")),(280,0),(90,40),font=16,ru="Нет")])]

settings={"id":"root","name":"SettingsCanvas","components":[{"type":"Canvas","SortOrder":50},stretch(),
    {"type":"PanelsManager"},
    {"type":"SensMaster","slider":"@sens","textshow":"@fpsSwitch","textfps":"@fpsCounterObject","confirmDelete":"@confirmReset"},
    {"type":"graphics_settings","dropDown":"@quality"},
    {"type":"Lang"},
    {"type":"BlurMaster","Camera":"@veil","fps":"@fpsCounterObject"}],
  "children":[
    {"name":"Veil","id":"veil","components":[stretch(),{"type":"Image","Color":"#06080CB8","enabled":False} ,{"type":"UiBlur","Veil":"@veil"}]},
    {"name":"FPS","id":"fpsCounterObject","components":[rt((10,-8),(160,24),amin=(0,1),pivot=(0,1)),{"type":"Text","Value":"","FontSize":14,"Color":"#9FD06B"},{"type":"bl_FramesPerSecondsPro","FPSText":"@fpsCounterObject"}]},
    {"name":"Settings","id":"panel","active":False,"components":[stretch(),{"type":"PanelInstance"},
        {"type":"SettingsPanel","invertText":"@invertText","fovSlider":"@fov","fovText":"@fovText","masterSlider":"@masterVol","musicSlider":"@musicVol",
         "effectsSlider":"@effectsVol","fullscreenText":"@fullscreenText","captionsText":"@captionsText","keyTexts":keyids,"keyMessage":"@keyMessage"}],
     "children":[image("Box","#10131AF0",(0,0),(820,620),children=[text("Title","Settings",(0,-14),(400,44),font=30,amin=(0.5,1),pivot=(0.5,1),ru="Настройки")]+rows)]},
  ]}
dump(T+'UI_Settings.json',settings,"The settings panel with its canvas: opened by name (\"Settings\"); it also applies the look settings and shows the frame counter.")

# ---- the in-game menu, placed in every play level ------------------------------------------
# Escape opens it (GameMenu shows the panel); its buttons call GameMenuCanvas. The pause button
# in the corner is for a pointer or a touch (in play the cursor is locked).
G="@menuPanel"  # the buttons' calls go to GameMenuCanvas alone (the root's GameMenu has the same names)
# (The blur looks for objects named "Settings" and "Inventory": the button is named apart.)
# Title and buttons span 165 px above the centre to 145 below: whole in a 640x360 window too.
gm_buttons=[("Resume","Resume","Продолжить","Resume",60),
            ("Disconnect","Disconnect","Отключиться","Disconnect",0),
            ("Settings button","Settings","Настройки","Settings",-60),
            ("Classic menu","Classic menu","Старое меню","ClassicMenu",-120)]
# Over the immediate-mode HUD as well (the crosshair, the feeds): the open menu hides the play view.
gamemenu={"id":"gameMenu","name":"Game Menu","components":[{"type":"Canvas","SortOrder":40,"AboveGui":True},stretch(),
    {"type":"GameMenu","MenuCanvas":"@menuPanel"},
    {"type":"PauseGame","pauseButton":"@pauseButton","pausedLabel":"@pausedLabel"}],
  "children":[
    {"name":"Menu","id":"menuPanel","active":False,"components":[stretch(),{"type":"Image","Color":"#06080CB8"},{"type":"GameMenuCanvas","Menu":"@gameMenu"}],
     "children":[text("Title","Main menu",(0,135),(600,60),font=50,ru="Главное меню")]+
       [button(n,en,calls((G,m)),(0,y),(260,50),font=20,ru=ru) for (n,en,ru,m,y) in gm_buttons]},
    # Over the menu's backdrop, so that it can be clicked with the menu open too.
    button("Pause","II",None,(-16,-16),(48,40),font=18,amin=(1,1),pivot=(1,1),id="pauseButton"),
    text("Paused","Paused",(0,-70),(400,50),font=32,amin=(0.5,1),pivot=(0.5,1),id="pausedLabel",active=False,ru="Пауза"),
  ]}
dump(T+'UI_GameMenu.json',gamemenu,"The in-game menu: Escape opens it (offline the game waits), its buttons resume, leave or open the settings; a pause button in the corner.")

# ---- the intro: three slides on start; the skip button only after the first launch ---------
slides=[("Somebody lives in that house.","В этом доме кто-то живёт.",
         "The Hollen does not like visitors. It hears, it looks, it waits.","Холлен не любит гостей. Он слышит, смотрит и ждёт."),
        ("Sneak. Hide. Find the keys.","Крадитесь. Прячьтесь. Ищите ключи.",
         "Drawers, wardrobes and locked doors hide the way out.","Ящики, шкафы и запертые двери скрывают выход."),
        ("Or survive outside.","Или выживайте снаружи.",
         "Sandbox, zombies and death match, alone or with friends.","Песочница, зомби и бой насмерть, одному или с друзьями.")]
intro_children=[]
for i,(t_en,t_ru,b_en,b_ru) in enumerate(slides):
    intro_children.append({"name":"Slide %d"%(i+1),"id":"slide%d"%(i+1),"components":[stretch(),{"type":"Image","Color":"#05060AF5"}],
      "children":[text("Title",t_en,(0,40),(1000,70),font=44,ru=t_ru),
                  text("Body",b_en,(0,-30),(1000,40),font=20,color="#C8CDD6",ru=b_ru)]})
intro_children.append(button("Skip","Skip",calls(("@intro","Skip")),(-30,30),(160,44),amin=(1,0),pivot=(1,0),id="skip",ru="Пропустить"))
intro={"id":"intro","name":"IntroCanvas","components":[{"type":"Canvas","SortOrder":60},stretch(),
        {"type":"FirstLaunch","skipper":"@skip","slider1":"@slide1","slider2":"@slide2","slider3":"@slide3"},
        {"type":"IntroSlides","Slides":["@slide1","@slide2","@slide3"],"HideWhenDone":"@skip"}],
       "children":intro_children}
menu.append({"id":"settings","template":"UI_Settings"})
menu.append(intro)
splice_landing(compact(menu,1))
